/*
 * Puts sprite files that point outside themselves through sprite loading, atlas drawing and the
 * rasteriser, and checks that neither the network nor a neighbouring folder is touched. The
 * constructor lays out a temporary folder with real target files and starts a loopback listener;
 * Fill then writes that port and folder into a row's text. A followed reference would show as a
 * pending connection or as an event from OpenWatch. Hostile feeds the whole loading path, while a
 * filtered part of it feeds the check on the parsed document alone. The last test draws the
 * shipped sprites, since refusing every file would satisfy the others.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Svg;
using Zanqor.Desktop.Rendering;
using Zanqor.Engine;
using Zanqor.Game.Content;

namespace Zanqor.Smoke.Tests;

/// <summary>
/// Sprite files that try to reach outside themselves: each must draw as the placeholder, be logged
/// once, and neither open a file outside the sprites folder nor connect anywhere.
/// </summary>
public sealed class SpriteSafetyTests : IDisposable
{
    /// <summary>
    /// The xlink prefix is declared here because several rows use xlink:href; undeclared, they
    /// would fail as malformed XML before their reference was looked at. The xinclude row also
    /// relies on this text starting with "&lt;svg ".
    /// </summary>
    private const string Head = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"64\" height=\"64\" viewBox=\"0 0 64 64\">";
    /// <summary>
    /// Holds no reference, so in a row that uses it the only objectionable part is what surrounds
    /// it.
    /// </summary>
    private const string Body = "<rect width=\"64\" height=\"64\" fill=\"#36c\"/>";

    /// <summary>
    /// Encodes a complete inner drawing for a data: URI, so the outer href names nothing outside
    /// and the inner image appears only once the payload is decoded.
    /// </summary>
    private static string Nested(string inner) => Convert.ToBase64String(Encoding.UTF8.GetBytes(Head + inner + "</svg>"));

    /// <summary>Name and text; {P} is the port of a listening socket, {S} the folder of files outside the assets.</summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "external_dtd", "<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://127.0.0.1:{P}/svg11.dtd\">" + Head + Body + "</svg>" },
        { "xxe_file", "<!DOCTYPE svg [<!ENTITY x SYSTEM \"file://{S}/a.txt\">]>" + Head + "<text y=\"20\">&x;</text></svg>" },
        { "xxe_http", "<!DOCTYPE svg [<!ENTITY x SYSTEM \"http://127.0.0.1:{P}/a.txt\">]>" + Head + "<text y=\"20\">&x;</text></svg>" },
        { "parameter_entity", "<!DOCTYPE svg [<!ENTITY % p SYSTEM \"file://{S}/x.dtd\"> %p;]>" + Head + Body + "</svg>" },
        { "billion_laughs", "<!DOCTYPE svg [<!ENTITY a \"lol\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\"><!ENTITY f \"&e;&e;&e;&e;&e;&e;&e;&e;&e;&e;\">]>" + Head + "<text>&f;</text></svg>" },
        { "entity_href_http", "<!DOCTYPE svg [<!ENTITY h \"http://127.0.0.1:{P}/i.png\">]>" + Head + "<image href=\"&h;\" width=\"64\" height=\"64\"/></svg>" },
        { "entity_href_file", "<!DOCTYPE svg [<!ENTITY h \"file://{S}/pic.png\">]>" + Head + "<image xlink:href=\"&h;\" width=\"64\" height=\"64\"/></svg>" },
        { "xinclude", Head.Replace("<svg ", "<svg xmlns:xi=\"http://www.w3.org/2001/XInclude\" ") + "<xi:include href=\"file://{S}/a.txt\" parse=\"text\"/></svg>" },
        { "xml_stylesheet", "<?xml-stylesheet type=\"text/css\" href=\"http://127.0.0.1:{P}/s.css\"?>" + Head + Body + "</svg>" },
        { "style_import_http", Head + "<style>@import url(http://127.0.0.1:{P}/s.css);</style>" + Body + "</svg>" },
        { "style_import_file", Head + "<style>@import \"file://{S}/s.css\";</style>" + Body + "</svg>" },
        { "css_font_face", Head + "<style>@font-face { font-family: x; src: url(http://127.0.0.1:{P}/f.ttf); } text { font-family: x; }</style><text y=\"20\">a</text></svg>" },
        { "fill_url_file", Head + "<rect width=\"64\" height=\"64\" fill=\"url(file://{S}/other.svg#g)\"/></svg>" },
        { "style_url_http", Head + "<rect width=\"64\" height=\"64\" style=\"fill:url( 'http://127.0.0.1:{P}/p.svg#g' )\"/></svg>" },
        { "image_http", Head + "<image href=\"http://127.0.0.1:{P}/i.png\" width=\"64\" height=\"64\"/></svg>" },
        { "image_file", Head + "<image xlink:href=\"file://{S}/pic.png\" width=\"64\" height=\"64\"/></svg>" },
        { "image_relative", Head + "<image href=\"../secret/pic.png\" width=\"64\" height=\"64\"/></svg>" },
        { "image_nested_svg", Head + "<image href=\"data:image/svg+xml;base64," + Nested("<image href=\"http://127.0.0.1:{P}/i.png\" width=\"64\" height=\"64\"/>") + "\" width=\"64\" height=\"64\"/></svg>" },
        { "use_file", Head + "<use href=\"file://{S}/other.svg#shape\"/></svg>" },
        { "use_relative", Head + "<use xlink:href=\"../secret/other.svg#shape\"/></svg>" },
        { "fe_image", Head + "<filter id=\"f\"><feImage href=\"http://127.0.0.1:{P}/i.png\"/></filter><rect width=\"64\" height=\"64\" filter=\"url(#f)\"/></svg>" },
        { "font_face_uri", Head + "<font-face font-family=\"x\"><font-face-src><font-face-uri xlink:href=\"file://{S}/font.svg#f\"/></font-face-src></font-face><text font-family=\"x\" y=\"20\">a</text></svg>" },
        { "gradient_href", Head + "<linearGradient id=\"g\" xlink:href=\"file://{S}/other.svg#g0\"/><rect width=\"64\" height=\"64\" fill=\"url(#g)\"/></svg>" },
        { "text_path", Head + "<text><textPath href=\"file://{S}/other.svg#p\">a</textPath></text></svg>" },
        { "oversized", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100000\" height=\"100000\">" + Body + "</svg>" },
    };

    /// <summary>
    /// xUnit builds a new instance for each theory row, so every row gets its own folder and no
    /// sprite is left over from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zanqor-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// These are siblings under root, which is what makes the "../secret/..." rows resolve to files
    /// that exist.
    /// </summary>
    private readonly string sprites, secret;
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start, so Fill
    /// depends on the constructor having run.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public SpriteSafetyTests()
    {
        sprites = Path.Combine(root, "sprites");
        secret = Path.Combine(root, "secret");
        Directory.CreateDirectory(sprites);
        Directory.CreateDirectory(secret);
        // The targets really exist, so a followed reference would open a file instead of failing
        // quietly on a missing one.
        File.WriteAllText(Path.Combine(secret, "a.txt"), "secret");
        File.WriteAllText(Path.Combine(secret, "x.dtd"), "<!ENTITY leak \"secret\">");
        File.WriteAllText(Path.Combine(secret, "s.css"), "rect { fill: red; }");
        File.WriteAllText(Path.Combine(secret, "other.svg"), Head + "<rect id=\"shape\" width=\"64\" height=\"64\" fill=\"red\"/></svg>");
        File.WriteAllText(Path.Combine(secret, "font.svg"), Head + "</svg>");
        File.WriteAllBytes(Path.Combine(secret, "pic.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        // Connections are never accepted, so one that arrives stays queued for Pending to report.
        listener.Start();
    }

    public void Dispose()
    {
        listener.Stop();
        // Cleanup is best effort: a file still held open leaves a temporary folder behind but does
        // not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Fill(string text) =>
        text.Replace("{P}", ((IPEndPoint)listener.LocalEndpoint).Port.ToString()).Replace("{S}", secret);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_sprite_draws_a_placeholder_is_logged_once_and_reaches_nothing(string name, string text)
    {
        _ = new HeadlessHost(); // sprite sizes are defined on a running engine
        // The file name matters later: its stem is the key into Regions and Problems, and the log
        // line must contain it with ".svg".
        File.WriteAllText(Path.Combine(sprites, name + ".svg"), Fill(text));
        var warnings = new List<string>();
        // AddSink hands back the action that removes the sink; the finally block calls it so later
        // tests do not log into this list.
        var remove = Log.AddSink(e => { if (e.Level >= LogLevel.Warning) lock (warnings) warnings.Add(e.Message); });
        // Watching starts after the constructor wrote the secret files, so those writes do not
        // count, and before the sprites are defined, so opens during loading do.
        using var opens = OpenWatch.On(secret);
        try
        {
            GameBootstrap.DefineSprites(sprites);
            var files = GameBootstrap.SpriteFiles;
            // Drawn twice, as a resize does: still one line in the log.
            for (int i = 0; i < 2; i++)
            {
                var page = AtlasPage.Compose(files, 100f);
                page.ReportProblems(files);
                var r = page.Regions[name];
                // Comparing the whole region catches a sprite that was partly drawn before it was
                // refused.
                Assert.Equal(AtlasPage.PlaceholderPixels(r.W), page.RegionPixels(r));
                Assert.True(page.Problems.ContainsKey(name));
            }
            // The renderer refuses the bytes on its own, whatever the folder check said.
            Assert.False(SvgRasteriser.TryRasterise(files[0].Bytes, 64, 64, out _, out var problem));
            Assert.False(string.IsNullOrWhiteSpace(problem));
        }
        finally { remove(); }

        // Fails on no warning as well as on two; filtering by file name keeps unrelated warnings
        // out of the count.
        Assert.Single(warnings, w => w.Contains(name + ".svg", StringComparison.Ordinal));
        Assert.False(listener.Pending(), "the sprite made a network connection");
        Assert.Equal(Array.Empty<string>(), opens.Events());
    }

    /// <summary>The hostile cases the XML itself allows (no document type): the parsed document is checked again.</summary>
    public static TheoryData<string, string> HostileWithoutDocumentType()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in Hostile())
        {
            var (name, text) = ((string)row[0], (string)row[1]);
            // Rows the XML reader stops are dropped by their opening text. Those dropped by name
            // have no reference (oversized) or keep it in an xi element or style sheet text, not
            // in an attribute of a drawing element. So external_dtd goes and fill_url_file stays.
            if (!text.Contains("<!DOCTYPE", StringComparison.Ordinal) && !text.StartsWith("<?xml-stylesheet", StringComparison.Ordinal)
                && name is not "oversized" and not "xinclude" and not "style_import_http" and not "style_import_file" and not "css_font_face")
                data.Add(name, text);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileWithoutDocumentType))]
    public void The_parsed_drawing_is_checked_for_outside_references_too(string name, string text)
    {
        // Comes before the document is opened, because this test calls the SVG library directly
        // instead of going through TryRasterise.
        SvgRasteriser.LockDown();
        using var opens = OpenWatch.On(secret);
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(Fill(text)));
        using var reader = System.Xml.XmlReader.Create(stream, SvgSpriteFile.SafeReaderSettings());
        var document = SvgDocument.Open<SvgDocument>(reader);
        // A null result means nothing was found, so each row must give a non-null one.
        Assert.True(SvgRasteriser.FindOutsideReference(document) != null, $"{name} was not recognised in the parsed drawing");
        // Parsing and searching must themselves reach nothing, not merely report the reference.
        Assert.False(listener.Pending());
        Assert.Equal(Array.Empty<string>(), opens.Events());
    }

    [Fact]
    public void Every_shipped_sprite_draws_and_none_is_a_placeholder()
    {
        var assets = ResourceRegistry.FindAssetsFolder();
        Assert.NotNull(assets);
        var files = Directory.GetFiles(Path.Combine(assets!, GameBootstrap.SpriteFolder), "*.svg").Select(SvgSpriteFile.Read).ToList();
        var page = AtlasPage.Compose(files, 40f);
        // A sprite replaced by the placeholder would have an entry here.
        Assert.Empty(page.Problems);
        var r = page.Regions["background"];
        // An all-zero region would be fully transparent, so one non-zero byte shows that something
        // was painted.
        Assert.Contains(page.RegionPixels(r), b => b != 0);
    }
}
