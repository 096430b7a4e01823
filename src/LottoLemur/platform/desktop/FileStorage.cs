/*
 * Serves files from two root folders, a writable one for persistent data and one for assets, which
 * is only read. Every relative path goes through SafePath.TryResolve against its root before the
 * disk is touched. A refused path throws in asset reads and persistent writes, which use Resolve,
 * while the other methods answer null or false.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Desktop;

/// <summary>P and the assets as folders of the file system.</summary>
public sealed class FileStorage : IStorage
{
    private readonly AtomicFileWriter _writer;

    public FileStorage(string persistentDataPath, string assetsPath, AtomicFileWriter? writer = null)
    {
        // Made absolute once, so a later change of the working directory does not move either
        // root.
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        AssetsPath = Path.GetFullPath(assetsPath);
        _writer = writer ?? new AtomicFileWriter();
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }
    public string AssetsPath { get; }

    public bool AssetExists(string relativePath) =>
        SafePath.TryResolve(AssetsPath, AssetId(relativePath), out var full) && File.Exists(full);

    // Packaged resources are addressed both as "/local_www/game.html" and "local_www/game.html".
    private static string AssetId(string path) => path.StartsWith('/') ? path[1..] : path;

    public string ReadAssetText(string relativePath) => File.ReadAllText(Resolve(AssetsPath, AssetId(relativePath)));

    public byte[] ReadAssetBytes(string relativePath) => File.ReadAllBytes(Resolve(AssetsPath, AssetId(relativePath)));

    public string? PersistentPath(string relativePath) =>
        SafePath.TryResolve(PersistentDataPath, relativePath, out var full) ? full : null;

    public bool PersistentFileExists(string relativePath) => PersistentPath(relativePath) is { } full && File.Exists(full);

    /// <summary>
    /// Null covers a refused path, a missing file and a failed read alike, so callers cannot tell
    /// them apart; an empty file gives an empty array.
    /// </summary>
    public byte[]? ReadPersistentBytes(string relativePath)
    {
        if (PersistentPath(relativePath) is not { } full || !File.Exists(full)) return null;
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Unlike reading, this reports failure by throwing: an ArgumentException for a refused path,
    /// or whatever error the writer raises.
    /// </summary>
    public void WritePersistentBytes(string relativePath, ReadOnlySpan<byte> data) =>
        _writer.WriteAllBytes(Resolve(PersistentDataPath, relativePath), data);

    public bool DeletePersistentDirectory(string relativePath)
    {
        if (PersistentPath(relativePath) is not { } full || !Directory.Exists(full)) return false;
        try
        {
            // Deletion goes entry by entry, so a false after an error here can leave the folder
            // partly emptied.
            Directory.Delete(full, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static string Resolve(string root, string relativePath) =>
        SafePath.TryResolve(root, relativePath, out var full)
            ? full
            : throw new ArgumentException($"path leaves its folder: \"{relativePath}\"");
}
