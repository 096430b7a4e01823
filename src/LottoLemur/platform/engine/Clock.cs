using System.Diagnostics;

namespace LottoLemur.Platform.Engine;

/// <summary>Frame time source. Everything that waits or counts down reads it; nothing reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Scaled seconds since the previous frame.</summary>
    float DeltaTime { get; }
    /// <summary>Unscaled seconds since the previous frame.</summary>
    float UnscaledDeltaTime { get; }
    /// <summary>Scaled seconds since the clock started.</summary>
    double Time { get; }
    /// <summary>Multiplies the frame time; 0 freezes scaled waits.</summary>
    float TimeScale { get; set; }
    long FrameCount { get; }
    void Tick();
}

public abstract class ClockBase : IClock
{
    private float _timeScale = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    public void Tick()
    {
        UnscaledDeltaTime = NextStep();
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    protected abstract float NextStep();
}

/// <summary>Real time, clamped so a stall (a breakpoint, a slow disk) does not fast-forward every timer.</summary>
public sealed class RealClock : ClockBase
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    public const float MaxStep = 0.25f;

    protected override float NextStep()
    {
        double now = _watch.Elapsed.TotalSeconds;
        float step = (float)(now - _last);
        _last = now;
        return Math.Clamp(step, 0f, MaxStep);
    }
}

/// <summary>Advances by a fixed step per frame, or by whatever the test sets before the next frame.</summary>
public sealed class ManualClock : ClockBase
{
    public ManualClock(float step = 1f / 60f) => Step = step;

    public float Step { get; set; }
    private float? _next;

    /// <summary>The next frame advances by this many seconds instead of <see cref="Step"/>.</summary>
    public void AdvanceNext(float seconds) => _next = seconds;

    protected override float NextStep()
    {
        float s = _next ?? Step;
        _next = null;
        return s;
    }
}
