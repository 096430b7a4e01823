namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Gives memory back while the client runs. Once the first lobby has settled, start-up's memory goes (the managed
/// heap compacted, the C heap trimmed, the shader compiler's code let go); after that the C heap is looked at every
/// few seconds and trimmed when enough was freed since: the driver compiles shaders for each new kind of drawing, and
/// a pop-up's pictures are decoded and dropped, and glibc keeps the pages they freed.
/// </summary>
internal sealed class NativeHeapTrimmer : IDisposable
{
    /// <summary>How long after the lobby's first frame start-up's memory is given back.</summary>
    public static readonly TimeSpan SettleAfterLobby = TimeSpan.FromSeconds(5);

    /// <summary>How often the C heap is looked at after that.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    /// <summary>Freed bytes that make a trim worth its pause.</summary>
    public const long Threshold = 2 * 1024 * 1024;

    private readonly Timer _timer;
    private readonly object _gate = new();
    private HeapTrimPolicy? _policy;
    private bool _armed, _disposed;

    public NativeHeapTrimmer() => _timer = new Timer(_ => Tick());

    /// <summary>Starts the count to the first give-back; later calls do nothing.</summary>
    public void Arm()
    {
        lock (_gate)
        {
            if (_armed || _disposed) return;
            _armed = true;
            _timer.Change(SettleAfterLobby, Every);
        }
    }

    private void Tick()
    {
        lock (_gate)
        {
            // A tick already queued when the client closed finds the timer gone.
            if (_disposed) return;
            if (_policy == null)
            {
                // First: what reading the mappings allocates goes with start-up's garbage.
                ShaderCompilerPages.Release();
                NativeHeap.GiveBackStartup();
                if (NativeHeap.FreeBytes() is { } free) _policy = new HeapTrimPolicy(Threshold, free);
                else _timer.Change(Timeout.Infinite, Timeout.Infinite);
                return;
            }
            if (NativeHeap.FreeBytes() is not { } now || !_policy.ShouldTrim(now)) return;
            NativeHeap.Trim();
            // What frees that much is mostly the compiler's work on new shaders: its code goes with its memory.
            ShaderCompilerPages.Release();
            _policy.Trimmed(NativeHeap.FreeBytes() ?? now);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer.Dispose();
        }
    }
}

/// <summary>
/// When the C heap is worth trimming: its free bytes grew by a threshold since the last trim. A trim returns the
/// pages of free blocks but leaves the blocks counted free, so the mark is what was free then, lowered as the heap
/// uses its free blocks again.
/// </summary>
internal sealed class HeapTrimPolicy(long threshold, long freeAfterLastTrim)
{
    private long _mark = freeAfterLastTrim;

    public bool ShouldTrim(long free)
    {
        if (free < _mark) _mark = free;
        return free - _mark >= threshold;
    }

    public void Trimmed(long free) => _mark = free;
}
