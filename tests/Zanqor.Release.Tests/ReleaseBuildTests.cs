/*
 * Builds real releases with build-release.sh, then opens the archives and, for Linux, runs the
 * program inside. The tests carry ReleaseBuildFact, so they are skipped unless the environment
 * switch is set. Two of them build the same targets twice, compare hashes, inspect the contents
 * and delete the archives at the end; the third takes away packages the Windows build needs and
 * expects a clean stop. They share the dist folder and one version name, so they must not run at
 * the same time.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Xml.Linq;
using System.Text;
using StbImageSharp;

namespace Zanqor.Release.Tests;

/// <summary>
/// Runs only with ZANQOR_RELEASE_TEST=1: publishing the game takes minutes, so the everyday test run
/// leaves it out. Such a test builds real releases into the repository's dist/ folder.
/// </summary>
public sealed class ReleaseBuildFactAttribute : FactAttribute
{
    public const string Switch = "ZANQOR_RELEASE_TEST";

    /// <summary>
    /// Only the exact value 1 turns the tests on; "true" or an unset variable leaves Skip filled
    /// in, and xunit then reports the reason without running the test.
    /// </summary>
    public ReleaseBuildFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"builds whole releases; set {Switch}=1 to run it";
    }
}

public class ReleaseBuildTests
{
    /// <summary>
    /// The suffix matters: the program must report it in full, while two of the macOS version
    /// fields must hold only 0.0.1. The archive names carry it too, so the deletions here touch
    /// only archives of this version.
    /// </summary>
    private const string Version = "0.0.1-check";
    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(15), RunTimeout = TimeSpan.FromMinutes(3);

    private static string Dist => Path.Combine(Repository.Root, "dist");

    /// <summary>
    /// The version is the script's first argument and the targets follow. A null environment adds
    /// nothing to what Command.Run sets.
    /// </summary>
    private static Command.Result BuildRelease(IReadOnlyDictionary<string, string>? environment, params string[] targets) =>
        Command.Run("bash", [Path.Combine(Repository.Root, "build-release.sh"), Version, .. targets], Repository.Root, BuildTimeout, environment);

    private static string Sha256(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexString(SHA256.HashData(stream));
    }

    [ReleaseBuildFact]
    public void The_linux_archive_rebuilds_identically_and_plays_from_an_empty_folder_anywhere()
    {
        var archive = Path.Combine(Dist, $"zanqor-{Version}-linux-x64.tar.gz");
        try
        {
            var first = BuildRelease(null, "linux-x64");
            Assert.True(first.ExitCode == 0, first.ToString());
            // Taken before the second build, which writes to the same path.
            var firstHash = Sha256(archive);
            var second = BuildRelease(null, "linux-x64");
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Equal(firstHash, Sha256(archive));
            // The script must print the hash too. It is put in lower case because
            // Convert.ToHexString gives capitals.
            Assert.Contains(firstHash.ToLowerInvariant(), second.Output);

            using var unpacked = new TempFolder();
            using var elsewhere = new TempFolder();
            // Unpacks outside the checkout, so the program cannot find files of the repository by
            // way of its own folder.
            var untar = Command.Run("tar", ["-xzf", archive, "-C", unpacked.Path], elsewhere.Path, RunTimeout);
            Assert.True(untar.ExitCode == 0, untar.ToString());
            var top = unpacked.Combine($"zanqor-{Version}-linux-x64");
            foreach (var name in new[] { "zanqor", "zanqor.desktop", "zanqor.png", "install.sh", "DejaVuSans-LICENSE.txt", "assets/tables/monsters.json", "assets/fonts/DejaVuSans-Bold.ttf" })
                Assert.True(File.Exists(Path.Combine(top, name)), $"{name} is missing from the archive");
            Assert.Equal(256, ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(top, "zanqor.png"))).Width);
            Assert.Contains("Exec=zanqor", File.ReadAllText(Path.Combine(top, "zanqor.desktop")));
            // Debug symbols do not belong in a release.
            Assert.Empty(Directory.GetFiles(top, "*.pdb", SearchOption.AllDirectories));

            // Nothing of the machine that built it: the checkout's path appears nowhere in the program.
            var program = Path.Combine(top, "zanqor");
            var bytes = File.ReadAllBytes(program);
            // Looks for the path as raw UTF-8 bytes; IndexOf gives -1 when it is absent. The
            // closing slash is trimmed so that the path is found whatever follows it.
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Repository.Root.TrimEnd('/'))) < 0, "the program holds the build folder's path");

            // Started from an unrelated folder, it still finds its assets beside itself.
            var version = Command.Run(program, ["--version"], elsewhere.Path, RunTimeout);
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.Equal(Version, version.Output.Trim()); // the version the release was named, suffix included

            // Both runs below are given this folder for their data, outside the unpacked release.
            var data = elsewhere.Combine("data");
            var headless = Command.Run(program, ["--headless", "--autoplay", "--frames", "600", "--data-dir", data], elsewhere.Path, RunTimeout);
            Assert.True(headless.ExitCode == 0, headless.ToString());
            Assert.Contains("zanqor: 600 frames run", headless.Output);
            Assert.DoesNotContain("No assets folder", headless.Error);

            var shot = elsewhere.Combine("shot.png");
            // xvfb-run supplies a virtual screen of 720 by 1280 with 24-bit colour, so no real
            // display is needed; -a picks a free display number.
            var window = Command.Run("xvfb-run", ["-a", "-s", "-screen 0 720x1280x24", program, "--frames", "120", "--screenshot", shot, "--mute", "--data-dir", data],
                elsewhere.Path, RunTimeout);
            Assert.True(window.ExitCode == 0, window.ToString());
            var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            var colours = new HashSet<int>();
            // Packs each pixel's three bytes into one number, so the set counts distinct colours.
            // A window that drew nothing would give just one.
            for (int i = 0; i + 2 < picture.Data.Length; i += 3) colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
            Assert.True(colours.Count > 1, "the window's picture is one colour");
        }
        finally
        {
            // Runs after a failed check as well, so the test archive does not stay in dist.
            File.Delete(archive);
        }
    }

    [ReleaseBuildFact]
    public void The_windows_and_macos_archives_rebuild_identically_and_hold_a_complete_program()
    {
        var windows = Path.Combine(Dist, $"zanqor-{Version}-win-x64.zip");
        var mac = Path.Combine(Dist, $"zanqor-{Version}-osx-arm64.zip");
        try
        {
            // Both targets go through one call of the script, which has to accept several.
            var first = BuildRelease(null, "win-x64", "osx-arm64");
            Assert.True(first.ExitCode == 0, first.ToString());
            var hashes = (Sha256(windows), Sha256(mac));
            var second = BuildRelease(null, "win-x64", "osx-arm64");
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Equal(hashes, (Sha256(windows), Sha256(mac)));

            using (var zip = ZipFile.OpenRead(windows))
            {
                var top = $"zanqor-{Version}-win-x64/";
                foreach (var name in new[] { "Zanqor.exe", "SDL2.dll", "DejaVuSans-LICENSE.txt", "assets/tables/monsters.json", "assets/sprites/mount00.svg" })
                    Assert.NotNull(zip.GetEntry(top + name));
                Assert.DoesNotContain(zip.Entries, e => e.FullName.EndsWith(".pdb", StringComparison.Ordinal));
                var kinds = BinaryChecks.WindowsResourceKinds(ReadAll(zip.GetEntry(top + "Zanqor.exe")!));
                // Windows needs both kinds: the group lists the sizes and the icon resources hold
                // the pictures.
                Assert.Contains(BinaryChecks.IconResource, kinds);
                Assert.Contains(BinaryChecks.IconGroupResource, kinds);
            }

            using (var zip = ZipFile.OpenRead(mac))
            {
                // Unlike the other archives, this one has the app bundle at its top, with no
                // folder named after the version.
                const string contents = "Zanqor.app/Contents/";
                var plist = XDocument.Parse(new StreamReader(zip.GetEntry(contents + "Info.plist")!.Open()).ReadToEnd());
                var keys = plist.Root!.Element("dict")!.Elements().ToList();
                // A plist dictionary is a flat row of elements in which each value follows its
                // key: with the key at index 4, the value is at index 5.
                string Value(string key) => (string)keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
                // The two bundle version fields take numbers only, so "-check" is dropped there
                // and kept in the info string below.
                Assert.Equal("0.0.1", Value("CFBundleVersion"));
                Assert.Equal("0.0.1", Value("CFBundleShortVersionString"));
                Assert.Equal($"Zanqor {Version}", Value("CFBundleGetInfoString"));
                var executable = zip.GetEntry(contents + "MacOS/" + Value("CFBundleExecutable"))!;
                // A regular file with mode 755; without the run bits the unpacked app would not
                // start.
                Assert.Equal(0x8000 | 0b111_101_101, (executable.ExternalAttributes >> 16) & 0xFFFF);
                Assert.True(BinaryChecks.IsSignedArmMacProgram(ReadAll(executable)), "the macOS program is not a signed arm64 program");
                Assert.NotNull(zip.GetEntry(contents + "Resources/" + Value("CFBundleIconFile")));
                Assert.NotNull(zip.GetEntry(contents + "MacOS/libSDL2-2.0.0.dylib"));
                Assert.NotNull(zip.GetEntry(contents + "MacOS/assets/tables/monsters.json"));
                Assert.NotNull(zip.GetEntry(contents + "Resources/DejaVuSans-LICENSE.txt"));
            }
        }
        finally
        {
            File.Delete(windows);
            File.Delete(mac);
        }
    }

    /// <summary>
    /// The checks in BinaryChecks jump to offsets all over the program, which an entry's unpacking
    /// stream does not allow, so the whole entry is copied into memory.
    /// </summary>
    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    [ReleaseBuildFact]
    public void A_missing_runtime_pack_stops_the_script_with_the_reason_and_no_archive()
    {
        // A package folder with everything this machine has except the Windows runtime and program host,
        // and an empty feed: restoring for win-x64 cannot find them, as on a feed that lacks them.
        using var packages = new TempFolder();
        using var feed = new TempFolder();
        var global = Command.Run("dotnet", ["nuget", "locals", "global-packages", "--list"], Repository.Root, RunTimeout);
        Assert.True(global.ExitCode == 0, global.ToString());
        // The command prints a label, a colon and the path. Splitting into at most two parts keeps
        // any later ": " inside the path.
        var globalFolder = global.Output.Trim().Split(": ", 2)[1].Trim();
        // These two are left out of the links below. The names are in lower case, as NuGet names
        // its package folders.
        var left = new[] { "microsoft.netcore.app.runtime.win-x64", "microsoft.netcore.app.host.win-x64" };
        // Links spare copying the whole package folder. When the temporary folder is deleted, the
        // links go and their targets stay.
        foreach (var dir in Directory.GetDirectories(globalFolder))
            if (!left.Contains(Path.GetFileName(dir)))
                Directory.CreateSymbolicLink(packages.Combine(Path.GetFileName(dir)), dir);

        var archive = Path.Combine(Dist, $"zanqor-{Version}-win-x64.zip");
        // A clean clone has no dist/ yet: nothing to delete then.
        if (File.Exists(archive)) File.Delete(archive);
        // NUGET_PACKAGES moves the package folder, and MSBuild reads RestoreSources from the
        // environment as a property. Together they keep the restore from finding the two packages
        // elsewhere.
        var result = BuildRelease(new Dictionary<string, string> { ["NUGET_PACKAGES"] = packages.Path, ["RestoreSources"] = feed.Path }, "win-x64");

        Assert.True(result.ExitCode != 0, result.ToString());
        Assert.Contains("runtime pack", result.Error);
        Assert.Contains("win-x64", result.Error);
        Assert.False(File.Exists(archive));
        // Dist has to exist by now, as GetFiles throws on a missing folder. No half-written
        // archive may be left in it.
        Assert.Empty(Directory.GetFiles(Dist, "*.partial"));
    }
}
