namespace LottoLemur.Platform;

/// <summary>The writable data directory P and the packaged, read-only assets.</summary>
public interface IStorage
{
    /// <summary>P: the persistent data directory.</summary>
    string PersistentDataPath { get; }
    string AssetsPath { get; }
    bool AssetExists(string relativePath);
    string ReadAssetText(string relativePath);
    byte[] ReadAssetBytes(string relativePath);
}

public sealed class Storage : IStorage
{
    public Storage(string persistentDataPath, string assetsPath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        AssetsPath = Path.GetFullPath(assetsPath);
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }
    public string AssetsPath { get; }

    public bool AssetExists(string relativePath) =>
        SafePath.TryResolve(AssetsPath, AssetId(relativePath), out var full) && File.Exists(full);

    // Packaged resources are addressed both as "/local_www/game.html" and "local_www/game.html".
    private static string AssetId(string path) => path.StartsWith('/') ? path[1..] : path;

    public string ReadAssetText(string relativePath) => File.ReadAllText(Resolve(relativePath));

    public byte[] ReadAssetBytes(string relativePath) => File.ReadAllBytes(Resolve(relativePath));

    private string Resolve(string relativePath) =>
        SafePath.TryResolve(AssetsPath, AssetId(relativePath), out var full)
            ? full
            : throw new ArgumentException($"asset path leaves the assets folder: \"{relativePath}\"");
}

/// <summary>Keeps paths built from outside input inside their folder.</summary>
public static class SafePath
{
    /// <summary>
    /// Combines a root and a relative path made of plain segments. Refuses absolute paths,
    /// "..", empty segments and backslashes, so the result always lies under the root.
    /// </summary>
    public static bool TryResolve(string root, string relative, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0')) return false;
        var trimmed = relative;
        if (Path.IsPathRooted(trimmed) || trimmed.Contains(':')) return false;
        foreach (var segment in trimmed.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(rootFull, trimmed));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    /// <summary>A single file or folder name from outside input: no separators, no "..".</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.AsSpan().IndexOfAny(Separators) < 0;

    private static readonly System.Buffers.SearchValues<char> Separators = System.Buffers.SearchValues.Create("/\\\0");
}
