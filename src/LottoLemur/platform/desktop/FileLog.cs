/*
 * Appends time-stamped lines to a client.log that the constructor opens, turning file errors there
 * into a StartupException. Write does the later work: under _gate it adds a line and, once the
 * file is full, has Rotate shift it to a numbered name and open a fresh one. Dispose takes the
 * same lock and clears _writer, after which Write returns without writing.
 */
using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Desktop;

/// <summary>The log file P/logs/client.log, rotated at a size limit so it cannot grow without end.</summary>
public sealed class FileLog : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    /// <summary>
    /// Counts the current file too: 3 means client.log, client.log.1 and client.log.2.
    /// </summary>
    private readonly int _keep;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <exception cref="StartupException">The folder or the file cannot be had (a file or a folder in its place, no rights).</exception>
    public FileLog(string logsDirectory, long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        _path = Path.Combine(logsDirectory, "client.log");
        _maxBytes = maxBytes;
        _keep = keep;
        if (File.Exists(logsDirectory))
            throw new StartupException($"{logsDirectory} is a file, where the log folder should be: move it away and start again");
        DataPaths.RefuseFolderInPlaceOf(_path, "log file");
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(logsDirectory);
            else
            {
                Directory.CreateDirectory(logsDirectory, OwnerOnly | UnixFileMode.UserExecute);
                // Creating a folder applies the mode only if the folder did not exist, so one
                // already there gets it here.
                File.SetUnixFileMode(logsDirectory, OwnerOnly | UnixFileMode.UserExecute);
            }
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the log file {_path} cannot be written: {e.Message}", e);
        }
    }

    public string FilePath => _path;

    // Owner-only: the log tells what the player did, and when.
    private void Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
            if (File.Exists(_path)) File.SetUnixFileMode(_path, OwnerOnly); // a file from an older run
        }
        _writer = new StreamWriter(new FileStream(_path, options)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            // AutoFlush has already passed the line to the stream, so Length includes it. Checking
            // after the write lets a file end slightly over the limit but never splits a line
            // between two files.
            if (_writer.BaseStream.Length >= _maxBytes) Rotate();
        }
    }

    private void Rotate()
    {
        // Closed before the moves, because Windows refuses to rename a file held open without
        // delete sharing.
        _writer?.Dispose();
        // Runs from the oldest name down, so nothing is overwritten before it has been shifted.
        // With _keep at 3, .1 first replaces .2, then client.log becomes .1.
        for (int i = _keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? _path : $"{_path}.{i - 1}";
            var to = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        Open();
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}
