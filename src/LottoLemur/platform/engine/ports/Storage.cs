namespace LottoLemur.Platform.Engine;

/// <summary>
/// The writable data directory P and the packaged, read-only assets. Paths are relative, made of
/// plain segments; one that would leave its folder is refused (<see cref="SafePath"/>).
/// </summary>
public interface IStorage
{
    /// <summary>P: the persistent data directory.</summary>
    string PersistentDataPath { get; }
    string AssetsPath { get; }
    bool AssetExists(string relativePath);
    string ReadAssetText(string relativePath);
    byte[] ReadAssetBytes(string relativePath);

    /// <summary>The full path of a file under P, or null when the relative path would leave P.</summary>
    string? PersistentPath(string relativePath);
    bool PersistentFileExists(string relativePath);
    /// <summary>The bytes of a file under P, or null when it is missing or cannot be read.</summary>
    byte[]? ReadPersistentBytes(string relativePath);
    /// <summary>Writes a file under P through a temporary file and a rename; creates its folders.</summary>
    void WritePersistentBytes(string relativePath, ReadOnlySpan<byte> data);
    /// <summary>Deletes a folder under P with everything in it; false when it was not there or could not be deleted.</summary>
    bool DeletePersistentDirectory(string relativePath);
}

public static class StorageExtensions
{
    public static string? ReadPersistentText(this IStorage storage, string relativePath) =>
        storage.ReadPersistentBytes(relativePath) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    public static void WritePersistentText(this IStorage storage, string relativePath, string text) =>
        storage.WritePersistentBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));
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

    /// <summary>A single file or folder name from outside input: no separators, no "..", nothing <see cref="TryResolve"/> refuses.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.AsSpan().IndexOfAny(Separators) < 0;

    // ':' too: a name that passed here but that TryResolve refused would fail later, when its file is written.
    private static readonly System.Buffers.SearchValues<char> Separators = System.Buffers.SearchValues.Create("/\\\0:");
}
