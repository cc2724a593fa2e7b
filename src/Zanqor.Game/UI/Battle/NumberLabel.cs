using System.Globalization;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.UI.Battle;

/// <summary>
/// A counter label that changes many times a second without making a new text each time: it shows its
/// characters in a row of one-character cells whose texts are shared, fixed strings, each cell as wide
/// as its character in the label's font.
/// </summary>
public sealed class NumberLabel : Behaviour
{
    /// <summary>The most characters a label can show (a 64-bit number with its sign takes 20).</summary>
    public const int MaxChars = 24;

    private Text[] cells = Array.Empty<Text>();
    private RectTransform[] cellRects = Array.Empty<RectTransform>();
    private readonly char[] chars = new char[MaxChars];
    private int capacity = MaxChars;
    private int length;
    private float fontSize = 40f;
    private TextAnchor alignment = TextAnchor.MiddleLeft;
    private Color color = Color.White;
    private bool built;
    // Character widths at this label's size, measured with the font in use.
    private readonly float[] widths = new float[128];
    private Func<string, float, float>? widthsMeasurer;

    public float FontSize => fontSize;

    /// <summary>The label's text as shown (made on request, for tools and tests).</summary>
    public string Value => new(chars, 0, length);

    /// <summary>Sets the label's look and builds its cells; call once before the first value.</summary>
    public void Install(float fontSize, TextAnchor alignment, Color color, int capacity = MaxChars)
    {
        this.capacity = Math.Clamp(capacity, 1, MaxChars);
        this.fontSize = fontSize;
        this.alignment = alignment;
        this.color = color;
        Build();
    }

    private void Build()
    {
        if (built) return;
        built = true;
        cells = new Text[capacity];
        cellRects = new RectTransform[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var rt = RectTransform.Create("Char", Transform);
            rt.SetAnchorsAndPivot(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            var t = rt.GameObject.AddComponent<Text>();
            t.RichText = false;
            t.WordWrap = false;
            t.FontSize = fontSize;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = color;
            t.RaycastTarget = false;
            t.Value = Blank;
            cells[i] = t;
            cellRects[i] = rt;
        }
    }

    /// <summary>Shows the characters (as many as the label has cells); unchanged cells are left alone.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        Build();
        if (value.Length > capacity) value = value[..capacity];
        if (widthsMeasurer != Text.TextMeasurer) { Array.Clear(widths); widthsMeasurer = Text.TextMeasurer; }
        float height = RectTransform?.Size.Y ?? fontSize;
        float total = 0f;
        for (int i = 0; i < value.Length; i++) total += Width(value[i]);
        float labelWidth = RectTransform?.Size.X ?? total;
        int column = (int)alignment % 3;
        float x = column == 0 ? 0f : column == 1 ? (labelWidth - total) * 0.5f : labelWidth - total;
        for (int i = 0; i < capacity; i++)
        {
            var cell = cells[i];
            if (i < value.Length)
            {
                char c = value[i];
                float w = Width(c);
                cell.Value = CharText(c);
                var rt = cellRects[i];
                rt.SizeDelta = new Vector2(w, height);
                rt.AnchoredPosition = new Vector2(x, 0f);
                x += w;
                chars[i] = c;
            }
            else if (i < length) cell.Value = Blank;
        }
        length = value.Length;
    }

    private float Width(char c)
    {
        if (c < widths.Length)
        {
            if (widths[c] <= 0f) widths[c] = MathF.Max(1f, Text.TextMeasurer(CharText(c), fontSize));
            return widths[c];
        }
        return MathF.Max(1f, Text.TextMeasurer(CharText(c), fontSize));
    }

    private RectTransform? rect;
    private RectTransform? RectTransform => rect ??= GameObject.GetComponent<RectTransform>();

    private const string Blank = " ";
    private static readonly string[] ascii = new string[128];
    private static readonly Dictionary<char, string> others = new();

    /// <summary>The shared one-character text of a character.</summary>
    public static string CharText(char c)
    {
        if (c < ascii.Length) return ascii[c] ??= c.ToString();
        if (!others.TryGetValue(c, out var s)) others[c] = s = c.ToString();
        return s;
    }
}

/// <summary>Numbers as the counters show them.</summary>
public static class NumberText
{
    public static string Format(long value) => Zanqor.Game.Data.Constant.FormatNumber(value);

    private static readonly (float threshold, char suffix)[] abbreviations =
    {
        (1000f, 'K'), (1000000f, 'M'), (1000000000f, 'B'), (1000000000000f, 'T'), (1000000000000000f, 'Q'),
    };

    /// <summary>
    /// Writes the compact form of <see cref="Format"/> (950, 1.5K, 11K, 2.5M ...) into the buffer without
    /// making a string; false when it does not fit.
    /// </summary>
    public static bool TryFormat(long value, Span<char> into, out int written)
    {
        written = 0;
        float number = value;
        float magnitude = MathF.Abs(number);
        for (int i = abbreviations.Length - 1; i >= 0; i--)
        {
            var (t, suffix) = abbreviations[i];
            if (magnitude < t) continue;
            float q = number / t;
            if (float.IsInfinity(q))
            {
                int n = number < 0 ? 2 : 1;
                if (into.Length < n) return false;
                if (number < 0) into[0] = '-';
                into[n - 1] = '∞';
                written = n;
                return true;
            }
            if (!q.TryFormat(into, out int w, q > 10f ? "0" : "0.#", CultureInfo.InvariantCulture) || w >= into.Length) return false;
            into[w] = suffix;
            written = w + 1;
            return true;
        }
        return (MathF.Round(number, MidpointRounding.ToEven) + 0f).TryFormat(into, out written, "0", CultureInfo.InvariantCulture);
    }

    /// <summary>The plain decimal integer, written into the buffer without making a string.</summary>
    public static bool TryFormatPlain(long value, Span<char> into, out int written) =>
        value.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
}
