using System.Globalization;

namespace LottoLemur.Server;

/// <summary>
/// One line per request (method, operation or path, status, milliseconds) in "logs/server.log" of the data
/// folder. Query strings and headers are never written: they carry sessions, tokens, receipts and signatures.
/// </summary>
public sealed class ServerLog : IDisposable
{
    private readonly object _gate = new();
    /// <summary>Past this size the log moves to "server.log.1" and a new one starts.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    private readonly string _path;
    private StreamWriter _file;
    private readonly bool _console;

    public ServerLog(string dataDir, bool console)
    {
        var dir = Path.Combine(dataDir, "logs");
        Directory.CreateDirectory(dir);
        _path = Path.Combine(dir, "server.log");
        _file = Open(_path);
        _console = console;
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    public void Request(string method, string name, int status, double milliseconds) =>
        Write(string.Create(CultureInfo.InvariantCulture, $"{Clean(method, 16)} {Clean(name, 200)} {status} {milliseconds:0.0}ms"));

    // Paths come from outside: no line breaks or other control characters reach the file.
    private static string Clean(string s, int max)
    {
        var t = s.Length > max ? s[..max] : s;
        return t.Any(char.IsControl) ? new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray()) : t;
    }

    public void Error(string name, Exception ex) => Write($"ERROR {name}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");

    public void Info(string text) => Write(text);

    private void Write(string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
        lock (_gate)
        {
            try
            {
                _file.WriteLine(stamped);
                if (_file.BaseStream.Length > MaxBytes)
                {
                    _file.Dispose();
                    File.Move(_path, _path + ".1", overwrite: true);
                    _file = Open(_path);
                }
            }
            catch (ObjectDisposedException)
            {
                // A request that finishes during shutdown.
            }
            catch (IOException)
            {
                // A full disk or a locked file costs log lines, never answers.
            }
            if (_console) Console.WriteLine(stamped);
        }
    }

    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }
}
