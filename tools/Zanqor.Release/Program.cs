namespace Zanqor.Release;

/// <summary>
/// The helper the release script calls:
/// <c>icons SVG OUTDIR</c> draws zanqor.png (256 px), zanqor.ico and zanqor.icns from the game's icon;
/// <c>pack FORMAT FOLDER ARCHIVE EPOCH</c> writes the folder's contents as a tar.gz or zip whose bytes
/// depend only on the files' names, contents and executable bits (every time stamp is EPOCH).
/// </summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public const string Usage =
        "usage: Zanqor.Release icons SVG OUTDIR\n" +
        "       Zanqor.Release pack tar.gz|zip FOLDER ARCHIVE EPOCH-SECONDS\n";

    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["icons", var svg, var outDir]:
                    IconMaker.WriteAll(svg, outDir);
                    return ExitOk;
                case ["pack", var format, var folder, var archive, var epochText]:
                    if (!long.TryParse(epochText, out var epoch) || epoch < ArchiveWriter.EarliestTime || epoch > ArchiveWriter.LatestTime)
                        return Fail(ExitUsage, $"the time stamp '{epochText}' is not a number of seconds between 1980 and 2107");
                    var kind = format switch { "tar.gz" => ArchiveKind.TarGz, "zip" => ArchiveKind.Zip, _ => (ArchiveKind?)null };
                    if (kind == null) return Fail(ExitUsage, $"unknown archive format '{format}' (tar.gz or zip)");
                    ArchiveWriter.Write(kind.Value, folder, archive, DateTimeOffset.FromUnixTimeSeconds(epoch));
                    return ExitOk;
                default:
                    Console.Error.Write(Usage);
                    return ExitUsage;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return Fail(ExitFailure, e.Message);
        }
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"Zanqor.Release: {message}");
        return code;
    }
}
