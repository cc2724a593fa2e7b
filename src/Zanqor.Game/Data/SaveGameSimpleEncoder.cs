namespace Zanqor.Game.Data;

/// <summary>
/// Scrambles the save text with a repeating key (exclusive-or per character); the same call
/// unscrambles it again.
/// </summary>
public static class SaveGameSimpleEncoder
{
    public static string EncryptDecrypt(string text, string password)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("The scrambling key is empty.", nameof(password));
        if (text.Length == 0) return "";
        return string.Create(text.Length, (text, password), static (span, state) =>
        {
            var (t, p) = state;
            for (int i = 0; i < span.Length; i++) span[i] = (char)(t[i] ^ p[i % p.Length]);
        });
    }

    /// <summary>The file's bytes from the JSON text (ASCII only): each byte combined with the key byte.</summary>
    internal static byte[] EncodeToBytes(string json, string password)
    {
        var scrambled = EncryptDecrypt(json, password);
        return System.Text.Encoding.UTF8.GetBytes(scrambled);
    }

    /// <summary>The JSON text from the file's bytes.</summary>
    internal static string DecodeFromBytes(byte[] bytes, string password)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return EncryptDecrypt(text, password);
    }
}
