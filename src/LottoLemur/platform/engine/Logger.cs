namespace LottoLemur.Platform.Engine;

/// <summary>
/// The developer log of one client. Sinks are attached at start-up (stdout, the rotating file);
/// tests attach a recorder. Lines carry no level: the system's log lines are plain text.
/// </summary>
public sealed class Logger
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>When set, exceptions are logged with their stack trace (development builds).</summary>
    public bool StackTraces { get; set; }

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(Action<string> sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string line)
    {
        Action<string>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a broken sink must not take the client down */ }
        }
    }

    /// <summary>Characters of a secret kept where a log line must name it.</summary>
    public const int ShortenedLength = 4;

    /// <summary>A secret as it may appear in a log line: its first characters and "…".</summary>
    public static string Shorten(string secret) => secret.Length <= ShortenedLength ? secret : secret[..ShortenedLength] + "…";

    public void Error(string what, Exception e) =>
        Info(StackTraces ? $"{what}: {e}" : $"{what}: {e.GetType().Name}: {e.Message}");
}
