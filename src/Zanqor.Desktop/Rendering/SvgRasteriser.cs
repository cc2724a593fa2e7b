using System.Xml;
using SkiaSharp;
using Svg;
using Svg.Skia;
using Zanqor.Game.Content;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// Draws one sprite file into premultiplied RGBA pixels. The picture must be self-contained: the
/// document is read without any document type (so no entities), the drawing library is told never to
/// resolve outside entities, images or elements, and the parsed document is searched once more for
/// anything that points outside it before a single pixel is drawn. Anything refused is a failure with
/// the reason; nothing here ever opens a file or a connection.
/// </summary>
public static class SvgRasteriser
{
    private static readonly object setup = new();
    private static bool lockedDown;

    /// <summary>The drawing library's process-wide switches: nothing outside a document is ever fetched.</summary>
    public static void LockDown()
    {
        lock (setup)
        {
            if (lockedDown) return;
            SvgDocument.DisableDtdProcessing = true;
            SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
            SvgDocument.ResolveExternalImages = ExternalType.None;
            SvgDocument.ResolveExternalElements = ExternalType.None;
            lockedDown = true;
        }
    }

    /// <summary>
    /// Rasterises the SVG text into a <paramref name="width"/> × <paramref name="height"/> tile; the
    /// document's declared size maps onto the whole tile. False (with the reason) when it is refused or
    /// cannot be drawn.
    /// </summary>
    public static bool TryRasterise(byte[] svg, int width, int height, out byte[] pixels, out string? problem)
    {
        pixels = Array.Empty<byte>();
        if (width <= 0 || height <= 0 || width > SpriteAtlas.MaxSide || height > SpriteAtlas.MaxSide)
        {
            problem = $"a {width} × {height} tile is out of range";
            return false;
        }
        LockDown();
        // The same checks the game applies when it reads the folder: the renderer never trusts that they ran.
        problem = SvgSpriteFile.Inspect(svg, out var declared);
        if (problem != null) return false;
        try
        {
            SvgDocument document;
            using (var stream = new MemoryStream(svg, writable: false))
            using (var reader = XmlReader.Create(stream, SvgSpriteFile.SafeReaderSettings()))
                document = SvgDocument.Open<SvgDocument>(reader);
            document.BaseUri = null;

            problem = FindOutsideReference(document);
            if (problem != null) return false;

            using var skSvg = new SKSvg();
            var picture = skSvg.FromSvgDocument(document);
            if (picture == null) { problem = "the drawing could not be read"; return false; }
            var cull = picture.CullRect;
            if (cull.Width <= 0 || cull.Height <= 0) { problem = "the drawing is empty"; return false; }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // The document's own size maps onto the tile; the view box is already applied by the loader.
                canvas.Scale(width / declared.X, height / declared.Y);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            var bytes = bitmap.Bytes;
            if (bytes.Length != width * height * 4) { problem = "the drawing came out in an unexpected pixel layout"; return false; }
            pixels = bytes;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.Message;
            pixels = Array.Empty<byte>();
            return false;
        }
    }

    /// <summary>
    /// Looks through every element of a parsed document for a reference that leaves it: links,
    /// pictures, style sheets, fonts, and paint or clip values of the form url(...).
    /// </summary>
    public static string? FindOutsideReference(SvgDocument document)
    {
        if (!string.IsNullOrWhiteSpace(document.ExternalCSSHref)) return $"it loads the style sheet '{document.ExternalCSSHref}'";
        var problem = Check(document);
        if (problem != null) return problem;
        foreach (var element in document.Descendants())
        {
            problem = Check(element);
            if (problem != null) return problem;
        }
        return null;
    }

    private static string? Check(SvgElement element)
    {
        bool picture = element is Svg.SvgImage or Svg.FilterEffects.SvgImage;
        switch (element)
        {
            case Svg.SvgImage image when !SvgSpriteFile.IsInside(image.Href ?? "", allowRasterData: true):
                return $"it shows the picture '{Clip(image.Href)}' from outside";
            case Svg.FilterEffects.SvgImage fe when !SvgSpriteFile.IsInside(fe.Href ?? "", allowRasterData: true):
                return $"a filter shows the picture '{Clip(fe.Href)}' from outside";
            case SvgUse use when use.ReferencedElement != null && !SvgSpriteFile.IsInside(use.ReferencedElement.OriginalString, allowRasterData: false):
                return $"it uses '{Clip(use.ReferencedElement.OriginalString)}' from outside";
        }
        var typeName = element.GetType().Name;
        if (typeName is "SvgFontFaceUri" or "SvgFontFaceSrc" or "SvgForeignObject" or "SvgScript")
            return $"it uses <{typeName}>, which loads outside content";
        foreach (var property in ReferenceProperties(element.GetType()))
        {
            object? value;
            try { value = property.GetValue(element); }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or InvalidOperationException or NotSupportedException) { continue; }
            var problem = CheckValue(property.Name, value, picture);
            if (problem != null) return problem;
        }
        // Every attribute as parsed, whatever property (if any) shows it.
        if (AttributesProperty?.GetValue(element) is System.Collections.IDictionary parsed)
        {
            foreach (System.Collections.DictionaryEntry entry in parsed)
            {
                var problem = CheckValue(entry.Key as string ?? "", entry.Value, picture);
                if (problem != null) return problem;
            }
        }
        foreach (var (name, value) in element.CustomAttributes)
        {
            var problem = CheckValue(name, value, picture);
            if (problem != null) return problem;
        }
        if (!string.IsNullOrEmpty(element.Content))
        {
            var url = SvgSpriteFile.FindOutsideUrl(element.Content);
            if (url != null) return $"it refers to '{url}' outside itself";
        }
        return null;
    }

    private static readonly System.Reflection.PropertyInfo? AttributesProperty =
        typeof(SvgElement).GetProperty("Attributes", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);

    private static string? CheckValue(string name, object? value, bool picture)
    {
        if (value == null) return null;
        if (value is SvgDeferredPaintServer deferred)
        {
            // A paint or a gradient to inherit from: only an element of this document.
            var id = (deferred.DeferredId ?? "").Trim();
            if (id.StartsWith("url(", StringComparison.OrdinalIgnoreCase)) id = id[4..].TrimEnd(')', ' ').Trim(' ', '\'', '"');
            if (id.Length == 0 || id[0] == '#' || id.Equals("none", StringComparison.OrdinalIgnoreCase)
                || id.Equals("currentColor", StringComparison.OrdinalIgnoreCase) || id.Equals("inherit", StringComparison.OrdinalIgnoreCase)) return null;
            return $"it paints with '{Clip(id)}' from outside";
        }
        string text = value switch
        {
            Uri u => u.OriginalString,
            string s => s,
            _ => value.ToString() ?? "",
        };
        var trimmed = text.Trim();
        if (trimmed.Length == 0 || trimmed.Equals("none", StringComparison.OrdinalIgnoreCase)) return null;
        if (trimmed.StartsWith("url(", StringComparison.OrdinalIgnoreCase))
        {
            var inUrl = SvgSpriteFile.FindOutsideUrl(trimmed);
            return inUrl == null ? null : $"it refers to '{inUrl}' outside itself";
        }
        bool reference = value is Uri || name.EndsWith("href", StringComparison.OrdinalIgnoreCase) || name.Equals("src", StringComparison.OrdinalIgnoreCase);
        if (reference && !SvgSpriteFile.IsInside(text, allowRasterData: picture)) return $"it refers to '{Clip(text)}' outside itself";
        var url = SvgSpriteFile.FindOutsideUrl(text);
        return url == null ? null : $"it refers to '{url}' outside itself";
    }

    private static readonly Dictionary<Type, System.Reflection.PropertyInfo[]> referenceProperties = new();

    /// <summary>The public properties of an element type that can hold a reference: addresses, paints and texts.</summary>
    private static System.Reflection.PropertyInfo[] ReferenceProperties(Type type)
    {
        lock (referenceProperties)
        {
            if (referenceProperties.TryGetValue(type, out var found)) return found;
            var list = new List<System.Reflection.PropertyInfo>();
            foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (!p.CanRead || p.GetIndexParameters().Length != 0) continue;
                if (p.PropertyType == typeof(Uri) || p.PropertyType == typeof(string) || typeof(SvgPaintServer).IsAssignableFrom(p.PropertyType))
                    list.Add(p);
            }
            return referenceProperties[type] = list.ToArray();
        }
    }

    private static string Clip(string? s)
    {
        s = (s ?? "").Trim();
        return s.Length <= 60 ? s : s[..60] + "…";
    }
}
