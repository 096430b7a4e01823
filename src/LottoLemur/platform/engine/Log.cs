namespace LottoLemur.Platform.Engine;

/// <summary>
/// Process-wide developer log. Sinks are attached at start-up (stdout, the rotating file);
/// tests attach a recorder. Lines carry no level: the system's log lines are plain text.
/// </summary>
public static class Log
{
    private static readonly List<Action<string>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>When set, exceptions are logged with their stack trace (development builds).</summary>
    public static bool StackTraces { get; set; }

    public static void AddSink(Action<string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Info(string line)
    {
        Action<string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a broken sink must not take the client down */ }
        }
    }

    public static void Error(string what, Exception e) =>
        Info(StackTraces ? $"{what}: {e}" : $"{what}: {e.GetType().Name}: {e.Message}");
}
