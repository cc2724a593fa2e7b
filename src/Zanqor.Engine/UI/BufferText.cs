using System.Globalization;

namespace Zanqor.Engine;

/// <summary>
/// A one-line label whose characters live in a buffer of its own, for what changes many times a second
/// (gold, score, a monster's hit points): numbers are formatted straight into the buffer and the host
/// draws from it, so a changing label makes no garbage. A label is only marked changed (its
/// <see cref="Version"/> moves) when its characters really differ.
/// </summary>
public sealed class BufferText : Graphic
{
    private char[] chars;
    private int length;

    public BufferText() : this(16) { }

    /// <param name="capacity">Characters the buffer holds before it has to grow (growing allocates once).</param>
    public BufferText(int capacity)
    {
        chars = new char[Math.Max(1, capacity)];
        // Labels that change all the time are read, not pressed: touches go through to what is below.
        RaycastTarget = false;
    }

    /// <summary>The characters shown.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    internal ReadOnlyMemory<char> Memory => chars.AsMemory(0, length);

    /// <summary>How many characters are shown.</summary>
    public int Length => length;

    /// <summary>Moves on every change of the characters, so a host can keep its layout until then.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The label as a string, made on request (tools and tests; never per frame).</summary>
    public string Value => new(Chars);

    /// <summary>Shows these characters; nothing changes when they are the ones already shown.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (value.Length > chars.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        Version++;
    }

    /// <summary>Shows a value as <paramref name="format"/> writes it (invariant culture), without making a string.</summary>
    public void SetFormatted<T>(T value, ReadOnlySpan<char> format = default) where T : ISpanFormattable
    {
        Span<char> scratch = stackalloc char[64];
        if (value.TryFormat(scratch, out int written, format, CultureInfo.InvariantCulture)) Set(scratch[..written]);
        else Set(value.ToString(format.IsEmpty ? null : format.ToString(), CultureInfo.InvariantCulture));
    }

    /// <summary>Shows nothing.</summary>
    public void Clear() => Set(ReadOnlySpan<char>.Empty);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"BufferText '{Value}' on '{GameObject?.Name}'");
}
