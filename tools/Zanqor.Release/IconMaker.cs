using System.Buffers.Binary;
using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Zanqor.Release;

/// <summary>
/// The game's icon drawn from its SVG at the sizes each desktop wants: a 256 px PNG for Linux menus,
/// an .ico for the Windows program and an .icns for the macOS bundle (both hold PNG pictures).
/// </summary>
public static class IconMaker
{
    public const string PngName = "zanqor.png", IcoName = "zanqor.ico", IcnsName = "zanqor.icns";
    public const int PngSize = 256;

    /// <summary>Windows picks the nearest of these for the taskbar, the explorer and the title bar.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>macOS icon kinds holding PNG data, by edge in pixels (512 and 1024 serve Retina screens).</summary>
    public static readonly (string Type, int Size)[] IcnsKinds =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    public static void WriteAll(string svgPath, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var pictures = new Dictionary<int, byte[]>();
        byte[] At(int size) => pictures.TryGetValue(size, out var png) ? png : pictures[size] = RenderPng(svgPath, size);

        File.WriteAllBytes(Path.Combine(outDir, PngName), At(PngSize));
        File.WriteAllBytes(Path.Combine(outDir, IcoName), BuildIco(IcoSizes.Select(s => (s, At(s)))));
        File.WriteAllBytes(Path.Combine(outDir, IcnsName), BuildIcns(IcnsKinds.Select(k => (k.Type, At(k.Size)))));
    }

    /// <summary>The SVG drawn into a square of <paramref name="size"/> pixels, as PNG bytes.</summary>
    public static byte[] RenderPng(string svgPath, int size)
    {
        if (size <= 0) throw new ArgumentException($"an icon must be at least one pixel wide, not {size}");
        var (width, height) = ReadDocumentSize(svgPath);
        using var svg = new SKSvg();
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException($"the icon '{svgPath}' could not be drawn");
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / width, size / height);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidDataException($"the icon could not be saved as PNG at {size} px");
        return data.ToArray();
    }

    /// <summary>The root element's width and height in pixels; the icon must be square.</summary>
    public static (float Width, float Height) ReadDocumentSize(string svgPath)
    {
        if (!File.Exists(svgPath)) throw new FileNotFoundException($"the icon '{svgPath}' does not exist");
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(svgPath, settings);
        reader.MoveToContent();
        if (reader.LocalName != "svg") throw new InvalidDataException($"'{svgPath}' is not an SVG document");
        float w = ParsePixels(reader.GetAttribute("width")), h = ParsePixels(reader.GetAttribute("height"));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"the icon '{svgPath}' needs a width and a height in pixels");
        if (Math.Abs(w - h) > 0.5f) throw new InvalidDataException($"the icon '{svgPath}' must be square, not {w} x {h}");
        return (w, h);
    }

    private static float ParsePixels(string? value)
    {
        if (value == null) return 0;
        value = value.Trim();
        if (value.EndsWith("px", StringComparison.Ordinal)) value = value[..^2];
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    /// <summary>An .ico file: the directory of pictures, then each picture's PNG bytes.</summary>
    public static byte[] BuildIco(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        const int headerSize = 6, entrySize = 16;
        var output = new MemoryStream();
        var header = new byte[headerSize];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // 1 = icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        output.Write(header);
        int offset = headerSize + entrySize * list.Count;
        foreach (var (size, png) in list)
        {
            if (size is < 1 or > 256) throw new ArgumentException($"an .ico picture is 1 to 256 px, not {size}");
            var entry = new byte[entrySize];
            entry[0] = (byte)(size == 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(8), (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry.AsSpan(12), (uint)offset);
            output.Write(entry);
            offset += png.Length;
        }
        foreach (var (_, png) in list) output.Write(png);
        return output.ToArray();
    }

    /// <summary>An .icns file: "icns" and the total length, then per picture its kind, length and PNG bytes (big-endian).</summary>
    public static byte[] BuildIcns(IEnumerable<(string Type, byte[] Png)> pictures)
    {
        var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (type, png) in pictures)
        {
            if (type.Length != 4) throw new ArgumentException($"an icon kind is four letters, not '{type}'");
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + png.Length));
            body.Write(head);
            body.Write(png);
        }
        var output = new MemoryStream();
        output.Write("icns"u8);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + body.Length));
        output.Write(head.AsSpan(4, 4));
        body.WriteTo(output);
        return output.ToArray();
    }
}
