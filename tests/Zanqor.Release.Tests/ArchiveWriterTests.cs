/*
 * Packs small made-up folders with ArchiveWriter and reads the results back, to hold the writer to
 * archives that depend only on contents, run bits and the given time. MakeFolder builds the same
 * files in two variants that differ on disk, and the tests compare the archives' bytes or walk
 * their entries with the platform's own tar and zip readers. The later tests cover refusals: a
 * failed pack must leave an earlier archive as it was, and bad arguments must produce no file. The
 * last one goes through Program.Main and looks at exit codes.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Zanqor.Release.Tests;

public class ArchiveWriterTests
{
    /// <summary>
    /// This time falls 20 seconds past a minute. Zip keeps times in steps of two seconds, so an odd
    /// second would not come back equal in the zip test.
    /// </summary>
    private static readonly DateTimeOffset Stamp = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    /// <summary>A small release-like folder; the order files are made in and their disk times vary by <paramref name="variant"/>.</summary>
    private static void MakeFolder(string root, int variant)
    {
        var files = new List<(string Name, string Text)>
        {
            ("game/zanqor", "#!/bin/sh\necho program\n"),
            ("game/assets/tables/monsters.json", "{\"list\":[]}"),
            ("game/assets/sprites/coin.svg", "<svg/>"),
            ("game/README.txt", "read me"),
            ("game/assets/fonts/Font-LICENSE.txt", "licence"),
        };
        // Creating the files in the opposite order may change the order in which the disk lists
        // them, which the archive must not show.
        if (variant == 1) files.Reverse();
        foreach (var (name, text) in files)
        {
            var full = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            // The two variants end up three years and one month apart, so a disk time leaking into
            // an archive would change its bytes.
            File.SetLastWriteTimeUtc(full, new DateTime(2020 + variant * 3, 1 + variant, 5, 10, 0, 0, DateTimeKind.Utc));
        }
        if (OperatingSystem.IsWindows()) return; // no run bits to keep there
        var program = Path.Combine(root, "game/zanqor");
        // The run bit counts; the rest of a file's mode (umask leftovers) does not.
        File.SetUnixFileMode(program, variant == 0
            ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            : (UnixFileMode)0b111_111_101);
        // Variant 0 gives the text file mode 644 and variant 1 gives it 660, while the program
        // above gets 700 or 775. Neither text file can be run and both programs can, so the
        // archives should still agree.
        File.SetUnixFileMode(Path.Combine(root, "game/README.txt"), variant == 0 ? (UnixFileMode)0b110_100_100 : (UnixFileMode)0b110_110_000);
    }

    [Theory]
    [InlineData(ArchiveKind.TarGz)]
    [InlineData(ArchiveKind.Zip)]
    public void Same_files_give_the_same_bytes_whatever_their_disk_times_modes_and_creation_order(ArchiveKind kind)
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        MakeFolder(a.Combine("in"), 0);
        MakeFolder(b.Combine("in"), 1);
        // Neither "out" folder exists yet, so the writer has to create it. Both archives also have
        // the same file name, which rules the name out as a cause of a difference.
        ArchiveWriter.Write(kind, a.Combine("in"), a.Combine("out", "x.archive"), Stamp);
        ArchiveWriter.Write(kind, b.Combine("in"), b.Combine("out", "x.archive"), Stamp);

        Assert.Equal(File.ReadAllBytes(a.Combine("out", "x.archive")), File.ReadAllBytes(b.Combine("out", "x.archive")));

        // And the bytes follow the contents: one changed letter changes the archive.
        File.WriteAllText(b.Combine("in", "game", "README.txt"), "read mE");
        // The changed text is as long as the old one, so the difference must come from the
        // contents and not from a length. This call also has to replace an archive that is already
        // there.
        ArchiveWriter.Write(kind, b.Combine("in"), b.Combine("out", "x.archive"), Stamp);
        Assert.NotEqual(File.ReadAllBytes(a.Combine("out", "x.archive")), File.ReadAllBytes(b.Combine("out", "x.archive")));
    }

    /// <summary>
    /// The order is by character code, so the capital R of README comes before the small a of
    /// assets. Folders have entries of their own, end in a slash and come before what they hold;
    /// the packed root "in" gets none.
    /// </summary>
    private static readonly string[] ExpectedNames =
    {
        "game/", "game/README.txt", "game/assets/", "game/assets/fonts/", "game/assets/fonts/Font-LICENSE.txt",
        "game/assets/sprites/", "game/assets/sprites/coin.svg", "game/assets/tables/", "game/assets/tables/monsters.json",
        "game/zanqor",
    };

    [Fact]
    public void Tar_holds_sorted_entries_with_root_owner_the_given_time_and_the_run_bit_kept()
    {
        using var t = new TempFolder();
        // Variant 1 has the disk modes 775 and 660, made in reverse order.
        MakeFolder(t.Combine("in"), 1);
        var archive = t.Combine("x.tar.gz");
        ArchiveWriter.Write(ArchiveKind.TarGz, t.Combine("in"), archive, Stamp);

        var entries = new List<(string Name, UnixFileMode Mode, string Text)>();
        using (var gzip = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
        using (var reader = new TarReader(gzip))
        {
            // Each entry's text is read before moving on, because the gzip stream cannot go back
            // to it. Folder entries have no data stream and count as empty text.
            while (reader.GetNextEntry() is { } e)
            {
                Assert.Equal(Stamp, e.ModificationTime);
                Assert.Equal((0, 0), (e.Uid, e.Gid));
                entries.Add((e.Name, e.Mode, e.DataStream == null ? "" : new StreamReader(e.DataStream).ReadToEnd()));
            }
        }
        // Comparing whole sequences checks the order and also that no entry is missing or extra.
        Assert.Equal(ExpectedNames, entries.Select(e => e.Name));
        Assert.Equal(ArchiveWriter.ProgramMode, entries.Single(e => e.Name == "game/zanqor").Mode);
        Assert.Equal("#!/bin/sh\necho program\n", entries.Single(e => e.Name == "game/zanqor").Text);
        Assert.Equal(ArchiveWriter.FileMode, entries.Single(e => e.Name == "game/README.txt").Mode);
        Assert.Equal(ArchiveWriter.FolderMode, entries.Single(e => e.Name == "game/assets/").Mode);
    }

    [Fact]
    public void Zip_holds_sorted_entries_with_the_given_time_and_unix_modes_for_the_unpacker()
    {
        using var t = new TempFolder();
        MakeFolder(t.Combine("in"), 0);
        var archive = t.Combine("x.zip");
        ArchiveWriter.Write(ArchiveKind.Zip, t.Combine("in"), archive, Stamp);

        using var zip = ZipFile.OpenRead(archive);
        Assert.Equal(ExpectedNames, zip.Entries.Select(e => e.FullName));
        // Zip stores a bare clock time without a zone. Dropping the offset compares it with the
        // UTC clock time, so the result does not depend on the zone of the machine running the
        // test.
        foreach (var e in zip.Entries) Assert.Equal(Stamp.UtcDateTime, e.LastWriteTime.DateTime);
        // The upper 16 bits hold the Unix mode. For a regular file the number is negative and the
        // shift fills with ones; the mask cuts them off, leaving for example 0x81ED for the
        // program.
        int ModeOf(string name) => (zip.GetEntry(name)!.ExternalAttributes >> 16) & 0xFFFF;
        // 0x8000 marks a regular file and 0x4000 a folder. The program is 700 on disk here but
        // must be 755 in the archive: only the fact that it can be run is taken over.
        Assert.Equal(0x8000 | 0b111_101_101, ModeOf("game/zanqor"));
        Assert.Equal(0x8000 | 0b110_100_100, ModeOf("game/README.txt"));
        Assert.Equal(0x4000 | 0b111_101_101, ModeOf("game/assets/"));
        using var text = new StreamReader(zip.GetEntry("game/assets/tables/monsters.json")!.Open());
        Assert.Equal("{\"list\":[]}", text.ReadToEnd());
    }

    [Theory]
    [InlineData(ArchiveKind.TarGz)]
    [InlineData(ArchiveKind.Zip)]
    public void A_failed_pack_leaves_the_archive_name_untouched_and_no_partial_file(ArchiveKind kind)
    {
        using var t = new TempFolder();
        MakeFolder(t.Combine("in"), 0);
        // A link cannot go into a release: an unpacker on Windows would not make it.
        File.CreateSymbolicLink(t.Combine("in", "game", "zz-link"), t.Combine("in", "game", "README.txt"));
        // An earlier archive already has the target name, so the test can see whether a failed
        // pack damages it.
        var archive = t.Write(Path.Combine("dist", "old.archive"), "the previous, complete archive");

        var error = Assert.Throws<InvalidDataException>(() => ArchiveWriter.Write(kind, t.Combine("in"), archive, Stamp));
        Assert.Contains("zz-link", error.Message);
        Assert.Equal("the previous, complete archive", File.ReadAllText(archive));
        // The old archive must be the only file in the folder, so a temporary file left beside it
        // fails the test too.
        Assert.Equal(new[] { archive }, Directory.GetFiles(t.Combine("dist")));
    }

    [Fact]
    public void Bad_requests_are_refused_before_anything_is_written()
    {
        using var t = new TempFolder();
        MakeFolder(t.Combine("in"), 0);
        Assert.Throws<DirectoryNotFoundException>(() => ArchiveWriter.Write(ArchiveKind.Zip, t.Combine("missing"), t.Combine("a.zip"), Stamp));
        // An archive inside the folder being packed could become part of its own input.
        Assert.Throws<ArgumentException>(() => ArchiveWriter.Write(ArchiveKind.Zip, t.Combine("in"), t.Combine("in", "game", "a.zip"), Stamp));
        // Unix time 0 lies in 1970, but zip times begin in 1980.
        Assert.Throws<ArgumentException>(() => ArchiveWriter.Write(ArchiveKind.Zip, t.Combine("in"), t.Combine("a.zip"), DateTimeOffset.FromUnixTimeSeconds(0)));
        Directory.CreateDirectory(t.Combine("empty"));
        Assert.Throws<InvalidDataException>(() => ArchiveWriter.Write(ArchiveKind.TarGz, t.Combine("empty"), t.Combine("a.tar.gz"), Stamp));
        Assert.False(File.Exists(t.Combine("a.zip")) || File.Exists(t.Combine("a.tar.gz")) || File.Exists(t.Combine("in", "game", "a.zip")));
    }

    [Theory]
    [InlineData(new[] { "pack", "rar", "in", "out.rar", "1700000000" }, Program.ExitUsage)]
    [InlineData(new[] { "pack", "zip", "in", "out.zip", "yesterday" }, Program.ExitUsage)]
    [InlineData(new[] { "pack", "zip", "missing", "out.zip", "1700000000" }, Program.ExitFailure)]
    [InlineData(new[] { "unpack" }, Program.ExitUsage)]
    public void The_command_line_says_no_with_an_exit_code(string[] args, int expected)
    {
        using var t = new TempFolder();
        MakeFolder(t.Combine("in"), 0);
        // Only the path words are moved into the temporary folder; the command, kind and time pass
        // unchanged. "missing" becomes a path where nothing exists, which makes that case a
        // failure at work and not a usage error.
        var resolved = args.Select(a => a is "in" or "missing" or "out.zip" or "out.rar" ? t.Combine(a) : a).ToArray();
        Assert.Equal(expected, Program.Main(resolved));
        Assert.False(File.Exists(t.Combine("out.zip")) || File.Exists(t.Combine("out.rar")));
    }
}
