using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Zanqor.Game.Content;

/// <summary>
/// One sprite file as read from the sprites folder: its bytes (read once, kept for the renderer), its
/// declared pixel size and, when it cannot be used, why. A sprite must be a self-contained picture of
/// sensible size: no document type declaration (so no entities of any kind), nothing that loads
/// another file, a style sheet, a font or a web address.
/// </summary>
public sealed class SvgSpriteFile
{
    /// <summary>The largest width or height a sprite may declare, in pixels (the play field is 576 × 1024).</summary>
    public const float MaxSidePixels = 2048;

    /// <summary>Files larger than this are not read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const string XIncludeNamespace = "http://www.w3.org/2001/XInclude";

    private SvgSpriteFile(string name, string fileName, byte[] bytes, Vector2 pixelSize, string? problem)
    {
        Name = name;
        FileName = fileName;
        Bytes = bytes;
        PixelSize = pixelSize;
        Problem = problem;
    }

    /// <summary>The sprite's name: the file name without ".svg".</summary>
    public string Name { get; }
    public string FileName { get; }
    /// <summary>The file's contents (empty when it could not be read).</summary>
    public byte[] Bytes { get; }
    /// <summary>The root element's width and height in pixels (zero when unusable).</summary>
    public Vector2 PixelSize { get; }
    /// <summary>Why the file cannot be drawn, or null when it can.</summary>
    public string? Problem { get; }
    public bool Usable => Problem == null;

    /// <summary>Reads a sprite file once. Never throws for a bad or missing file: the problem is recorded instead.</summary>
    public static SvgSpriteFile Read(string path)
    {
        var fileName = Path.GetFileName(path);
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
                return new SvgSpriteFile(name, fileName, Array.Empty<byte>(), default, $"the file is larger than {MaxFileBytes / 1024} KB");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SvgSpriteFile(name, fileName, Array.Empty<byte>(), default, e.Message);
        }
        return FromBytes(name, fileName, bytes);
    }

    /// <summary>Checks the contents of a sprite file that is already in memory.</summary>
    public static SvgSpriteFile FromBytes(string name, string fileName, byte[] bytes)
    {
        var problem = Inspect(bytes, out var size);
        return new SvgSpriteFile(name, fileName, bytes, problem == null ? size : default, problem);
    }

    /// <summary>
    /// Settings for reading sprite XML: a document type declaration is an error (no entities, no
    /// outside DTD), nothing is ever resolved, and the document cannot grow beyond the file cap.
    /// </summary>
    public static XmlReaderSettings SafeReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024,
        MaxCharactersInDocument = MaxFileBytes * 2L,
        IgnoreComments = true,
    };

    /// <summary>
    /// Reads the whole document once: the root element's size, then every node, looking for anything
    /// that reaches outside the file. Returns the problem, or null when the sprite is fine.
    /// </summary>
    public static string? Inspect(byte[] bytes, out Vector2 pixels)
    {
        pixels = default;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, SafeReaderSettings());
            bool root = true;
            while (reader.Read())
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.ProcessingInstruction:
                        if (reader.Name.Equals("xml-stylesheet", StringComparison.OrdinalIgnoreCase)) return $"it loads the style sheet '{Clip(reader.Value)}'";
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.CDATA:
                        var inText = FindOutsideUrl(reader.Value);
                        if (inText != null) return $"it refers to '{inText}' outside itself";
                        break;
                    case XmlNodeType.Element:
                        if (root)
                        {
                            root = false;
                            var sizeProblem = ReadRootSize(reader, out pixels);
                            if (sizeProblem != null) return sizeProblem;
                        }
                        var elementProblem = CheckElement(reader);
                        if (elementProblem != null) { pixels = default; return elementProblem; }
                        break;
                }
            }
            if (root) return "the file holds no element";
            return null;
        }
        catch (XmlException e)
        {
            pixels = default;
            return e.Message.Contains("DTD", StringComparison.OrdinalIgnoreCase)
                ? "it declares a document type (entities and outside definitions are not allowed)"
                : e.Message;
        }
    }

    private static string? ReadRootSize(XmlReader reader, out Vector2 pixels)
    {
        pixels = default;
        if (reader.LocalName != "svg") return $"the root element is <{reader.LocalName}>, not <svg>";
        var w = reader.GetAttribute("width");
        var h = reader.GetAttribute("height");
        if (!TryParseLength(w, out var width) || !TryParseLength(h, out var height))
            return $"width '{w ?? "(none)"}' and height '{h ?? "(none)"}' must be positive pixel sizes";
        if (width > MaxSidePixels || height > MaxSidePixels)
            return $"it declares {width:0.#} × {height:0.#} pixels; a sprite may be at most {MaxSidePixels:0} pixels a side";
        pixels = new Vector2(width, height);
        return null;
    }

    private static string? CheckElement(XmlReader reader)
    {
        var local = reader.LocalName;
        if (reader.NamespaceURI == XIncludeNamespace || local == "include") return "it includes another document";
        if (local is "font-face-uri" or "font-face-src" or "foreignObject" or "script" or "iframe" or "link")
            return $"it uses <{local}>, which loads outside content";
        bool image = local is "image" or "feImage";
        if (!reader.HasAttributes) return null;
        while (reader.MoveToNextAttribute())
        {
            var value = reader.Value.Trim();
            var attr = reader.LocalName;
            if (attr is "href" or "src")
            {
                if (!IsInside(value, allowRasterData: image)) { reader.MoveToElement(); return $"it refers to '{Clip(value)}' outside itself"; }
            }
            var url = FindOutsideUrl(value);
            if (url != null) { reader.MoveToElement(); return $"it refers to '{url}' outside itself"; }
        }
        reader.MoveToElement();
        return null;
    }

    /// <summary>
    /// True for references that stay inside the document: "#id", or (for pictures) an embedded PNG,
    /// JPEG, GIF or WebP. An embedded SVG is refused: it could carry references of its own.
    /// </summary>
    public static bool IsInside(string reference, bool allowRasterData)
    {
        var v = reference.Trim();
        if (v.Length == 0 || v[0] == '#') return true;
        if (!allowRasterData) return false;
        return v.StartsWith("data:image/png", StringComparison.OrdinalIgnoreCase)
            || v.StartsWith("data:image/jpeg", StringComparison.OrdinalIgnoreCase)
            || v.StartsWith("data:image/jpg", StringComparison.OrdinalIgnoreCase)
            || v.StartsWith("data:image/gif", StringComparison.OrdinalIgnoreCase)
            || v.StartsWith("data:image/webp", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The first outside address in a style or paint value: url(...) that is not url(#id), or an
    /// @import. Null when there is none.
    /// </summary>
    public static string? FindOutsideUrl(string text)
    {
        int i = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase);
        while (i >= 0)
        {
            int start = i + 4;
            while (start < text.Length && (char.IsWhiteSpace(text[start]) || text[start] == '\'' || text[start] == '"')) start++;
            if (start >= text.Length || text[start] != '#')
            {
                int end = text.IndexOf(')', start);
                return Clip(end > start ? text[start..end] : text[Math.Min(start, text.Length)..]);
            }
            i = text.IndexOf("url(", start, StringComparison.OrdinalIgnoreCase);
        }
        i = text.IndexOf("@import", StringComparison.OrdinalIgnoreCase);
        if (i >= 0) return Clip(text[i..]);
        return null;
    }

    private static string Clip(string s)
    {
        s = s.Trim();
        return s.Length <= 60 ? s : s[..60] + "…";
    }

    private static bool TryParseLength(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2].TrimEnd();
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value) && value > 0;
    }
}
