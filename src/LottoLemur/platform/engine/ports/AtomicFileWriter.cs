namespace LottoLemur.Platform.Engine;

/// <summary>Writes a file through a temporary sibling and a rename, so a crash never leaves half a file.</summary>
public sealed class AtomicFileWriter
{
    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    public Action<string>? BeforeRename { get; set; }

    /// <summary>Unix file mode of new files (owner-only by default: they hold the player's data).</summary>
    public UnixFileMode Mode { get; init; } = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var fs = CreateTemporary(path, out var temp);
        try
        {
            using (fs)
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) TryDelete(temp);
        }
    }

    /// <summary>
    /// A new temporary file beside <paramref name="path"/> (its folders made), with this writer's file mode, for
    /// a writer that streams into it and then renames it over <paramref name="path"/>; the caller deletes it on failure.
    /// </summary>
    public FileStream CreateTemporary(string path, out string temp, bool asynchronous = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None,
            Options = asynchronous ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Mode;
        return new FileStream(temp, options);
    }

    public void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
