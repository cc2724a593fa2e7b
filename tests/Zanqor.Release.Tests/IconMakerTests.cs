/*
 * Checks the icons IconMaker draws from an SVG by decoding them again and by walking the Windows
 * and macOS icon files byte by byte. The first test looks at pixels of the game's own icon, the
 * second follows sizes, offsets and lengths through both containers to their last byte. The last
 * one feeds in SVGs that must be refused with a reason and without a PNG being written.
 */
using System.Buffers.Binary;
using StbImageSharp;

namespace Zanqor.Release.Tests;

public class IconMakerTests
{
    /// <summary>
    /// Compared separately because the decoder also accepts formats other than PNG.
    /// </summary>
    private static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Asking for four channels fixes the data at four bytes a pixel, which the offsets in the
    /// pixel test rely on.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void The_games_icon_fills_a_256_pixel_square_inside_its_transparent_rounded_corners()
    {
        var image = Decode(IconMaker.RenderPng(Repository.Icon, 256));
        Assert.Equal((256, 256), (image.Width, image.Height));
        // Read little-endian, a pixel has red in its lowest byte and alpha in its highest, so a
        // shift by 24 leaves the alpha.
        int At(int x, int y) => BinaryPrimitives.ReadInt32LittleEndian(image.Data.AsSpan((y * 256 + x) * 4));
        // Corners lie outside the rounded card, the middle is drawn; a wrong scale would move both.
        Assert.Equal(0, At(0, 0) >>> 24);
        Assert.Equal(0, At(255, 255) >>> 24);
        Assert.Equal(255, At(128, 128) >>> 24 & 0xFF);
        Assert.Equal(255, At(20, 128) >>> 24 & 0xFF);
        var colours = new HashSet<int>();
        // Takes every 97th pixel, about 676 of 65,536. As 97 does not divide the width of 256, the
        // samples wander over the columns.
        for (int i = 0; i < image.Data.Length; i += 4 * 97) colours.Add(BinaryPrimitives.ReadInt32LittleEndian(image.Data.AsSpan(i)));
        Assert.True(colours.Count > 50, $"the icon came out nearly flat ({colours.Count} colours)");
    }

    [Fact]
    public void Windows_and_macOS_icon_files_list_every_size_and_point_at_whole_pngs()
    {
        using var t = new TempFolder();
        IconMaker.WriteAll(Repository.Icon, t.Path);
        Assert.Equal(256, Decode(File.ReadAllBytes(t.Combine(IconMaker.PngName))).Width);

        var ico = File.ReadAllBytes(t.Combine(IconMaker.IcoName));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconMaker.IcoSizes.Length, count);
        // The first picture must start right after the 6-byte header and the 16-byte entries; each
        // later one starts where the one before ended.
        long end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes that size as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(IconMaker.IcoSizes[i], size);
            Assert.Equal(end, offset);
            var picture = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size), (picture.Width, picture.Height));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);

        var icns = File.ReadAllBytes(t.Combine(IconMaker.IcnsName));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in IconMaker.IcnsKinds)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // This length counts the 8 bytes of type and length as well, so the picture runs from
            // at + 8 to at + length.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(PngSignature, icns[(at + 8)..(at + 16)]);
            Assert.Equal(size, Decode(icns[(at + 8)..(at + length)]).Width);
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\"/>", "square")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"/>", "width and a height")]
    [InlineData("<html/>", "not an SVG")]
    public void Icons_that_cannot_be_drawn_square_are_refused(string svg, string reason)
    {
        using var t = new TempFolder();
        var file = t.Write("icon.svg", svg);
        var error = Assert.Throws<InvalidDataException>(() => IconMaker.WriteAll(file, t.Combine("out")));
        Assert.Contains(reason, error.Message);
        // The refusal must come before the first picture is written.
        Assert.False(File.Exists(t.Combine("out", IconMaker.PngName)));
    }
}
