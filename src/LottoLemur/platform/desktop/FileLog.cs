using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Desktop;

/// <summary>The log file P/logs/client.log, rotated at a size limit so it cannot grow without end.</summary>
public sealed class FileLog : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLog(string logsDirectory, long maxBytes = 2 * 1024 * 1024, int keep = 3)
    {
        Directory.CreateDirectory(logsDirectory);
        _path = Path.Combine(logsDirectory, "client.log");
        _maxBytes = maxBytes;
        _keep = keep;
        Open();
    }

    public string FilePath => _path;

    private void Open()
    {
        _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            if (_writer.BaseStream.Length >= _maxBytes) Rotate();
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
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
