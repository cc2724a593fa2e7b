using System.Text.Json;
using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>
/// Settings of the save file. The scrambling key ships with the game in the settings table
/// (the same in every installation, so every save stays readable) and may be replaced by the
/// ZANQOR_SAVE_KEY variable; it is never written to the log.
/// </summary>
public static class SaveSettings
{
    public const string SettingsFile = "tables/settings.json";
    public const string KeyVariable = "ZANQOR_SAVE_KEY";

    private static string? encodeKey;

    /// <summary>The scrambling key, or none when no usable key was configured.</summary>
    public static string? EncodeKey => encodeKey;

    /// <summary>Sets the key; false (and the key unchanged) when it is empty or not printable ASCII.</summary>
    public static bool SetEncodeKey(string? key)
    {
        if (!IsUsableKey(key)) return false;
        encodeKey = key;
        return true;
    }

    public static void ClearEncodeKey() => encodeKey = null;

    public static bool IsUsableKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 256) return false;
        foreach (var c in key)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    /// <summary>Reads the key from the settings table (and the environment); logs, without the key, what went wrong.</summary>
    public static void LoadFrom(string? assetsDirectory)
    {
        var env = Environment.GetEnvironmentVariable(KeyVariable);
        bool fromEnvironment = false;
        if (!string.IsNullOrEmpty(env))
        {
            fromEnvironment = SetEncodeKey(env);
            if (!fromEnvironment) Log.Error($"{KeyVariable} is not a usable save key (printable ASCII, 1 to 256 characters); using the shipped one.");
        }
        if (assetsDirectory == null)
        {
            if (!fromEnvironment) Log.Error("No assets folder: the save key is missing and the player record will not be saved.");
            return;
        }
        var path = Path.Combine(assetsDirectory, SettingsFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            SpreadsheetSettings.ReadFrom(doc.RootElement);
            if (fromEnvironment) return;
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("saveEncodeKey", out var k)
                && k.ValueKind == JsonValueKind.String
                && SetEncodeKey(k.GetString()))
                return;
            Log.Error($"'{path}' holds no usable \"saveEncodeKey\": the player record will not be saved.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Could not read the save settings '{path}': {e.Message}");
        }
    }
}

/// <summary>
/// Where the spreadsheet reader asks for design tables: the service address, the document and the
/// key (the key comes from the settings file or ZANQOR_SHEET_API_KEY and is never logged).
/// </summary>
public static class SpreadsheetSettings
{
    public const string KeyVariable = "ZANQOR_SHEET_API_KEY";

    public static string ServiceUrl { get; set; } = "";
    public static string SpreadsheetId { get; set; } = "";
    public static string ApiKey { get; set; } = "";

    internal static void ReadFrom(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        if (root.TryGetProperty("spreadsheetServiceUrl", out var u) && u.ValueKind == JsonValueKind.String) ServiceUrl = u.GetString() ?? "";
        if (root.TryGetProperty("spreadsheetId", out var d) && d.ValueKind == JsonValueKind.String) SpreadsheetId = d.GetString() ?? "";
        if (root.TryGetProperty("spreadsheetApiKey", out var k) && k.ValueKind == JsonValueKind.String) ApiKey = k.GetString() ?? "";
        var env = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrEmpty(env)) ApiKey = env;
    }
}
