namespace Zanqor.Engine;

/// <summary>Assets by path: text files, tables and objects the content registers at start-up.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> items = new(StringComparer.Ordinal);
    private readonly List<string> roots = new();

    /// <summary>Folders searched for file resources (the assets folder next to the program first).</summary>
    public IReadOnlyList<string> Roots => roots;

    public void AddRoot(string folder)
    {
        if (!roots.Contains(folder)) roots.Add(folder);
    }

    public void Register(string path, object item) => items[Normalize(path)] = item;

    public T? Load<T>(string path) where T : class =>
        items.TryGetValue(Normalize(path), out var o) ? o as T : null;

    public bool Contains(string path) => items.ContainsKey(Normalize(path));

    /// <summary>Reads a text file from the resource roots; null when it is not there.</summary>
    public string? LoadText(string relativePath)
    {
        var full = ResolveFile(relativePath);
        return full == null ? null : File.ReadAllText(full);
    }

    /// <summary>Finds a file under one of the roots, refusing paths that climb out of them.</summary>
    public string? ResolveFile(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        foreach (var root in roots)
        {
            var rootFull = Path.GetFullPath(root);
            var full = Path.GetFullPath(Path.Combine(rootFull, relativePath));
            if (!full.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The assets folder shipped next to the program, or found walking up from it (development).</summary>
    public static string? FindAssetsFolder()
    {
        var dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            var candidate = Path.Combine(dir, "assets");
            if (Directory.Exists(Path.Combine(candidate, "sprites")) || Directory.Exists(Path.Combine(candidate, "tables"))) return candidate;
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        return null;
    }

    private static string Normalize(string p) => p.Replace('\\', '/').TrimStart('/');
}
