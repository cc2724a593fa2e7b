using System.Globalization;
using System.Numerics;

namespace Zanqor.Engine;

/// <summary>Where content sits in a rect (texts, layout groups).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something drawn on a canvas: an image or a text.</summary>
public abstract class Graphic : Component, IHasColor
{
    private RectTransform? rect;
    internal Selectable? tintSource;

    public Color Color { get; set; } = Color.White;

    /// <summary>When false, touches pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>The colour drawn, before group alpha: the colour times the button-state tint.</summary>
    public Color DrawColor => tintSource != null && tintSource.IsAlive ? Color * tintSource.StateTint : Color;

    /// <summary>The alpha of the colour; fades use this.</summary>
    public float Alpha { get => Color.A; set { var c = Color; c.A = value; Color = c; } }

    private bool counted;

    // Every graphic that has woken counts toward the room the draw list keeps (see UIEventSystem).
    protected internal override void Awake()
    {
        _ = RectTransform;
        if (!counted && GameEngine.HasCurrent) { counted = true; GameEngine.Current.UI.GraphicWoke(); }
    }

    protected internal override void OnDestroy()
    {
        if (counted && GameEngine.HasCurrent) GameEngine.Current.UI.GraphicGone();
        counted = false;
    }

    internal override void EngineEnable()
    {
        RectTransform.graphic = this;
        GameObject.GetComponent<Selectable>()?.OfferTarget(this);
    }

    internal override void EngineDisable()
    {
        if (rect != null && rect.graphic == this) rect.graphic = null;
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: for horizontal fills Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>A sprite (or a plain colour quad when it has none) stretched over its rect.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    /// <summary>Art pixels per canvas unit at native size (sprites are 100 pixels per world unit).</summary>
    public const float PixelsPerUnit = 100f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Where the fill starts: Left (horizontal), Bottom (vertical) and Top (radial) by default.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, kept in 0..1 (non-numbers count as empty).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Draws the sprite at its own aspect inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    public void SetSprite(string name) => Sprite = Sprite.Get(name);

    /// <summary>Makes the image a filled one with the given method and its usual origin.</summary>
    public void MakeFilled(FillMethod method)
    {
        Type = ImageType.Filled;
        FillMethod = method;
        FillOrigin = method switch { FillMethod.Horizontal => FillOrigin.Left, FillMethod.Vertical => FillOrigin.Bottom, _ => FillOrigin.Top };
    }

    /// <summary>The sprite's size in canvas units at native resolution.</summary>
    public Vector2 NativeSize => Sprite == null ? Vector2.Zero : Sprite.Size * PixelsPerUnit;

    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        var n = NativeSize;
        rt.SetSizeWithCurrentAnchors(0, n.X);
        rt.SetSizeWithCurrentAnchors(1, n.Y);
    }

    /// <summary>
    /// The part of the rect that is drawn (local space) and the matching part of the sprite (0..1),
    /// after preserve-aspect and horizontal/vertical fill. Radial fills draw the whole rect and leave
    /// the pie to the host.
    /// </summary>
    public void GetDrawRect(out Rect local, out Vector2 uvMin, out Vector2 uvMax)
    {
        local = RectTransform.Rect;
        uvMin = Vector2.Zero;
        uvMax = Vector2.One;
        if (PreserveAspect && Sprite != null && Sprite.Size.X > 0 && Sprite.Size.Y > 0 && local.Width > 0 && local.Height > 0)
        {
            float spriteAspect = Sprite.Size.X / Sprite.Size.Y, rectAspect = local.Width / local.Height;
            if (spriteAspect > rectAspect)
            {
                float h = local.Width / spriteAspect;
                local = new Rect(local.X, local.Y + (local.Height - h) * RectTransform.Pivot.Y, local.Width, h);
            }
            else
            {
                float w = local.Height * spriteAspect;
                local = new Rect(local.X + (local.Width - w) * RectTransform.Pivot.X, local.Y, w, local.Height);
            }
        }
        if (Type != ImageType.Filled) return;
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = local.Width * f;
            if (FillOrigin == FillOrigin.Right) { local = new Rect(local.XMax - w, local.Y, w, local.Height); uvMin.X = 1f - f; }
            else { local = new Rect(local.X, local.Y, w, local.Height); uvMax.X = f; }
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            float h = local.Height * f;
            if (FillOrigin == FillOrigin.Top) { local = new Rect(local.X, local.YMax - h, local.Width, h); uvMin.Y = 1f - f; }
            else { local = new Rect(local.X, local.Y, local.Width, h); uvMax.Y = f; }
        }
    }

    /// <summary>
    /// The filled part of a radial fill as a fan around the centre, in the quad's 0..1 space (origin
    /// lower left): point 0 is the centre, the rest run along the edge. Needs room for 7 points;
    /// returns how many it wrote (0 for an empty fill).
    /// </summary>
    public static int RadialFillPolygon(FillOrigin origin, bool clockwise, float amount, Span<Vector2> points)
    {
        if (points.Length < 7) throw new ArgumentException("Needs room for seven points.", nameof(points));
        amount = float.IsNaN(amount) ? 0f : Mathx.Clamp01(amount);
        if (amount <= 0f) return 0;
        float start = origin switch { FillOrigin.Bottom => 270f, FillOrigin.Right => 0f, FillOrigin.Top => 90f, _ => 180f };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        // The square's corners passed on the way, in order: every origin is an edge's middle, so
        // they come at 45°, 135°, 225° and 315° from it.
        for (int k = 0; k < 4; k++)
        {
            float along = 45f + 90f * k;
            if (along >= sweep) break;
            points[n++] = EdgePoint(start + dir * along);
        }
        if (sweep < 360f) points[n++] = EdgePoint(start + dir * sweep);
        return n;
    }

    private static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    // Layout: an image asks for its sprite's native size.
    public float MinWidth => 0;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>A piece of a text in one colour, as rich-text colour tags split it.</summary>
public readonly record struct TextRun(string Text, Color Color, bool HasColor);

/// <summary>
/// A label. Rich-text colour tags <c>&lt;color=#RRGGBB&gt;..&lt;/color&gt;</c> (also #RRGGBBAA, nested)
/// are parsed into <see cref="Runs"/> for the host to draw; other tags are left as written.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>Measures a single line's width in canvas units at a font size. The host puts the real font here.</summary>
    public static Func<string, float, float> TextMeasurer { get; set; } = DefaultMeasurer;

    /// <summary>The headless approximation: 0.55 × font size per character.</summary>
    public static float DefaultMeasurer(string text, float fontSize) => text.Length * fontSize * 0.55f;

    private string text = "";
    private bool richText = true;
    // Room for one run from the start: a plain text never grows it, even on its first draw in play.
    private readonly List<TextRun> runs = new(1);
    private string plain = "";
    private bool runsDirty = true;
    private float fitKeyWidth = -1, fitKeyHeight = -1;
    private int fitKeyVersion = -1;
    private string? fitKeyText;
    private Func<string, float, float>? fitKeyMeasurer;
    private float fitted;

    public string Value
    {
        get => text;
        set { value ??= ""; if (value == text) return; text = value; runsDirty = true; }
    }

    private float fontSize = 36f, lineSpacing = 1.15f, bestFitMin = 10f, bestFitMax = 72f;
    private bool wordWrap = true;
    // Bumped by every setting that changes how the text measures.
    private int measureVersion;

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; measureVersion++; } } }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set { if (lineSpacing != value) { lineSpacing = value; measureVersion++; } } }
    /// <summary>Wraps words at the rect's width.</summary>
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; measureVersion++; } } }
    public bool RichText { get => richText; set { if (richText != value) { richText = value; runsDirty = true; } } }

    /// <summary>Shrinks (or grows) the font between the two sizes so the text fits its rect.</summary>
    public bool BestFit { get; set; }
    public float BestFitMinSize { get => bestFitMin; set { if (bestFitMin != value) { bestFitMin = value; measureVersion++; } } }
    public float BestFitMaxSize { get => bestFitMax; set { if (bestFitMax != value) { bestFitMax = value; measureVersion++; } } }

    /// <summary>The text's runs in order; without colour tags there is one run (or none for an empty text).</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureRuns(); return runs; } }

    /// <summary>The text with its colour tags removed.</summary>
    public string PlainText { get { EnsureRuns(); return plain; } }

    private void EnsureRuns()
    {
        if (!runsDirty) return;
        runsDirty = false;
        runs.Clear();
        // A text without a tag is its own single run, rich or not: no parsing, no copy.
        if (richText && text.Contains('<')) ParseRichText(text, runs);
        else if (text.Length > 0) runs.Add(new TextRun(text, Color.White, false));
        plain = runs.Count == 1 ? runs[0].Text : string.Concat(RunTexts());
    }

    private IEnumerable<string> RunTexts() { foreach (var r in runs) yield return r.Text; }

    /// <summary>Splits a text at its colour tags. Unclosed tags colour to the end; stray closers are dropped; bad tags stay as text.</summary>
    public static void ParseRichText(string source, List<TextRun> into)
    {
        var stack = new List<Color>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(stack.Count > 0 ? new TextRun(sb.ToString(), stack[^1], true) : new TextRun(sb.ToString(), Color.White, false));
            sb.Clear();
        }
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                if (string.CompareOrdinal(source, i, "</color>", 0, 8) == 0 ||
                    (i + 8 <= source.Length && source.AsSpan(i, 8).Equals("</color>", StringComparison.OrdinalIgnoreCase)))
                {
                    Flush();
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    i += 8;
                    continue;
                }
                if (i + 7 <= source.Length && source.AsSpan(i, 7).Equals("<color=", StringComparison.OrdinalIgnoreCase))
                {
                    int end = source.IndexOf('>', i + 7);
                    if (end > 0)
                    {
                        var value = source.AsSpan(i + 7, end - i - 7).Trim().Trim('"').ToString();
                        if (TryParseTagColor(value, out var c))
                        {
                            Flush();
                            stack.Add(c);
                            i = end + 1;
                            continue;
                        }
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    private static bool TryParseTagColor(string value, out Color c)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out c);
        c = value.ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, _ => Color.Clear,
        };
        return c != Color.Clear;
    }

    /// <summary>The font size drawn: the set size, or with best fit the largest that fits the rect.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!BestFit) return FontSize;
            var size = RectTransform.Size;
            var p = PlainText;
            if (ReferenceEquals(p, fitKeyText) && size.X == fitKeyWidth && size.Y == fitKeyHeight && fitKeyVersion == measureVersion &&
                fitKeyMeasurer == TextMeasurer) return fitted;
            fitKeyText = p; fitKeyWidth = size.X; fitKeyHeight = size.Y; fitKeyVersion = measureVersion; fitKeyMeasurer = TextMeasurer;
            float lo = MathF.Max(1f, MathF.Min(BestFitMinSize, BestFitMaxSize)), hi = MathF.Max(lo, BestFitMaxSize);
            float best = lo;
            // Integral sizes, largest first that fits; binary search since fit is monotone in size.
            int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
            while (a <= b)
            {
                int m = (a + b) / 2;
                if (Fits(p, m, size)) { best = m; a = m + 1; }
                else b = m - 1;
            }
            fitted = best;
            return best;
        }
    }

    private bool Fits(string p, float fontSize, Vector2 size)
    {
        if (!WordWrap)
        {
            float w = 0; int lines = 1;
            foreach (var line in p.Split('\n')) w = MathF.Max(w, TextMeasurer(line, fontSize));
            lines = CountLines(p, fontSize, float.PositiveInfinity);
            return w <= size.X + 0.01f && lines * fontSize * LineSpacing <= size.Y + 0.01f;
        }
        int n = CountLines(p, fontSize, size.X);
        return n >= 0 && n * fontSize * LineSpacing <= size.Y + 0.01f;
    }

    /// <summary>Lines the text takes when wrapped at the width; -1 when a single word is wider than it.</summary>
    public int CountLines(string p, float fontSize, float width)
    {
        int lines = 0;
        foreach (var para in p.Split('\n'))
        {
            lines++;
            if (float.IsPositiveInfinity(width)) continue;
            float lineW = 0;
            float space = TextMeasurer(" ", fontSize);
            foreach (var word in para.Split(' '))
            {
                float ww = TextMeasurer(word, fontSize);
                if (ww > width + 0.01f) return -1;
                if (lineW == 0) { lineW = ww; continue; }
                if (lineW + space + ww <= width + 0.01f) lineW += space + ww;
                else { lines++; lineW = ww; }
            }
        }
        return lines;
    }

    // Layout: a text asks for its unwrapped width and its wrapped height. Both are kept until the
    // text, the size, the measurer or the width change, so layout passes do not measure every frame.
    private string? prefKeyText;
    private float prefKeyWidth = -1, prefWidth, prefHeight;
    private int prefKeyVersion = -1;
    private Func<string, float, float>? prefKeyMeasurer;

    private void EnsurePreferred()
    {
        var p = PlainText;
        float width = WordWrap ? RectTransform.Size.X : float.PositiveInfinity;
        if (!(width > 0)) width = float.PositiveInfinity;
        if (ReferenceEquals(p, prefKeyText) && prefKeyVersion == measureVersion && prefKeyWidth == width && prefKeyMeasurer == TextMeasurer) return;
        prefKeyText = p; prefKeyVersion = measureVersion; prefKeyWidth = width; prefKeyMeasurer = TextMeasurer;
        float w = 0;
        foreach (var line in p.Split('\n')) w = MathF.Max(w, TextMeasurer(line, FontSize));
        prefWidth = w;
        if (p.Length == 0) { prefHeight = 0; return; }
        int n = CountLines(p, FontSize, width);
        if (n < 0) n = CountLines(p, FontSize, float.PositiveInfinity);
        prefHeight = n * FontSize * LineSpacing;
    }

    public float MinWidth => 0;
    public float PreferredWidth { get { EnsurePreferred(); return prefWidth; } }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight { get { EnsurePreferred(); return prefHeight; } }
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Text '{text}' on '{GameObject?.Name}'");
}
