using System.Collections;

namespace LottoLemur.Platform.Engine;

/// <summary>Something a task can yield to wait on until it reports done.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits a number of seconds on the host clock (scaled by the time scale).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool IsDone => _condition();
}

/// <summary>A running resumable task. Yielding a handle waits for that task to end.</summary>
public sealed class TaskHandle : IWaitable
{
    internal TaskHandle(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component? Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilTime;
    internal bool Started;

    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;
    /// <summary>The exception that ended the task, if one did.</summary>
    public Exception? Fault { get; internal set; }

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Runs resumable tasks once per frame. A task started during a frame first runs on the next
/// frame's step; a stopped task never resumes; tasks end with their owning component.
/// </summary>
public sealed class TaskRunner
{
    private readonly List<TaskHandle> _running = new();
    private readonly List<TaskHandle> _started = new();
    private readonly IClock _clock;
    private readonly Logger _log;
    private double _realTime;

    public TaskRunner(IClock clock, Logger log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _running.Count + _started.Count;

    public TaskHandle Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        _started.Add(handle);
        return handle;
    }

    public void StopAll(Component owner)
    {
        foreach (var t in _running) if (t.Owner == owner) t.Stop();
        foreach (var t in _started) if (t.Owner == owner) t.Stop();
    }

    /// <summary>One frame of every task: resume those whose wait is over.</summary>
    public void Step()
    {
        _realTime += _clock.UnscaledDeltaTime;
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }

        // Index loop: tasks started while stepping go to _started and wait for the next frame.
        for (int i = 0; i < _running.Count; i++)
        {
            var task = _running[i];
            if (task.IsRunning && task.Owner is { IsDestroyed: true }) task.Stop();
            if (!task.IsRunning) continue;
            if (!task.Started || IsWaitOver(task)) Resume(task);
        }

        foreach (var t in _running)
            if (!t.IsRunning) Dispose(t);
        _running.RemoveAll(static t => !t.IsRunning);
    }

    /// <summary>An ended task's routines are disposed, so a task cut short still runs its <c>finally</c> blocks.</summary>
    private void Dispose(TaskHandle task)
    {
        while (task.Stack.Count > 0)
        {
            if (task.Stack.Pop() is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { _log.Error("Task cleanup failed", e); }
        }
    }

    private bool IsWaitOver(TaskHandle task) => task.Waiting switch
    {
        null => true,
        WaitForSeconds => _clock.Time >= task.WaitUntilTime,
        WaitForSecondsRealtime => _realTime >= task.WaitUntilTime,
        IWaitable w => w.IsDone,
        _ => true,
    };

    private void Resume(TaskHandle task)
    {
        task.Started = true;
        task.Waiting = null;
        while (task.IsRunning)
        {
            var top = task.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                task.Fault = e;
                task.Stop();
                _log.Error("Task failed", e);
                return;
            }

            if (!task.IsRunning) return;
            if (!moved)
            {
                task.Stack.Pop();
                if (task.Stack.Count == 0) { task.IsRunning = false; return; }
                continue; // the parent resumes at once, in the same frame
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    task.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    task.Waiting = w;
                    task.WaitUntilTime = _clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    task.Waiting = r;
                    task.WaitUntilTime = _realTime + r.Seconds;
                    return;
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    task.Waiting = waitable;
                    return;
                default:
                    task.Waiting = null; // null or anything else: one frame
                    return;
            }
        }
    }
}

public static class Routines
{
    /// <summary>
    /// Runs a task's steps unchanged, but an exception anywhere inside it, nested tasks included, ends it
    /// with a call of <paramref name="onFault"/> instead of ending the whole task that waits on it.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator routine, Action<Exception> onFault)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                onFault(e);
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue; // the parent resumes at once, as the task runner does it
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
