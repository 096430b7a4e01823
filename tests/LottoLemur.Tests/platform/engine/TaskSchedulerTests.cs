/*
 * Starts tasks on a component and moves time on by running host frames, then checks when the tasks
 * run, how their waits are counted and how they end. The constructor opens screen A, whose
 * component is the Owner that every task is started on. Screen B has no Owner, so a test opens it
 * to discard the screen the tasks belong to. Results come from logs and flags written inside the
 * enumerators and from the handle that StartCoroutine returns.
 */
using System.Collections;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Engine;

public sealed class TaskSchedulerTests : IDisposable
{
    private readonly TestHost _t;
    private readonly Owner _owner;

    private sealed class Owner : Component { }

    public TaskSchedulerTests()
    {
        // Owner has to be registered before the screen opens, because the screen's JSON names the
        // component only by its text.
        var registry = new ComponentRegistry();
        registry.Register<Owner>();
        _t = new TestHost(registry: registry);
        _t.AddScreen("A", """{ "components": ["Owner"] }""");
        _t.AddScreen("B", """{ }""");
        _t.Open("A");
        _owner = _t.Host.Find<Owner>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Logs the frame number at each resume, so the log's length is the number of frames the task
    /// ran in. A count of 3 logs in three frames and ends when resumed a fourth time.
    /// </summary>
    private static IEnumerator Steps(List<long> log, GameHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(host.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_task_started_during_a_frame_first_runs_on_the_next_frame_then_once_a_frame()
    {
        var log = new List<long>();
        long startedIn = _t.Host.FrameCount;
        _owner.StartCoroutine(Steps(log, _t.Host, 3));
        Assert.Empty(log);
        _t.Host.RunFrames(5);
        Assert.Equal(new[] { startedIn + 1, startedIn + 2, startedIn + 3 }, log);
    }

    [Fact]
    public void A_task_started_by_a_task_waits_for_the_next_frame_too()
    {
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner@" + _t.Host.FrameCount); yield break; }
        IEnumerator Outer()
        {
            log.Add("outer@" + _t.Host.FrameCount);
            _owner.StartCoroutine(Inner());
            yield return null;
        }
        _owner.StartCoroutine(Outer());
        long f = _t.Host.FrameCount;
        _t.Host.RunFrames(3);
        Assert.Equal(new[] { $"outer@{f + 1}", $"inner@{f + 2}" }, log);
    }

    [Fact]
    public void A_stopped_task_never_resumes()
    {
        var log = new List<long>();
        // 100 steps outlast the 12 frames run here, so only Stop can be what ends the task.
        var handle = _owner.StartCoroutine(Steps(log, _t.Host, 100));
        _t.Host.RunFrames(2);
        handle.Stop();
        int seen = log.Count;
        _t.Host.RunFrames(10);
        Assert.Equal(seen, log.Count);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Tasks_of_a_discarded_screen_end_with_it()
    {
        var log = new List<long>();
        var handle = _owner.StartCoroutine(Steps(log, _t.Host, 100));
        _t.Host.RunFrames(2);
        _t.Open("B");
        int seen = log.Count;
        _t.Host.RunFrames(10);
        Assert.Equal(seen, log.Count);
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// The expected count is seconds / timeScale * 60: 1 / 0.5 * 60 = 120, and 0.25 / 1 * 60 = 15.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 60)]   // one second at 60 frames a second
    [InlineData(0.5f, 1.0f, 120)]  // half speed: twice the frames
    [InlineData(2.0f, 1.0f, 30)]
    [InlineData(1.0f, 0.25f, 15)]
    public void Waits_count_scaled_seconds_on_the_clock(float timeScale, float seconds, int expectedFrames)
    {
        _t.Clock.Step = 1f / 60f;
        _t.Clock.TimeScale = timeScale;
        bool done = false;
        IEnumerator Wait() { yield return new WaitForSeconds(seconds); done = true; }
        _owner.StartCoroutine(Wait());
        _t.Host.Frame(); // the frame in which the task first runs and starts waiting
        int frames = 0;
        // The cap makes a wait that never ends fail the range check instead of hanging the test
        // run.
        while (!done && frames < 1000) { _t.Host.Frame(); frames++; }
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void A_frozen_time_scale_holds_scaled_waits_but_not_realtime_ones()
    {
        _t.Clock.TimeScale = 0;
        bool scaled = false, real = false;
        IEnumerator A() { yield return new WaitForSeconds(0.1f); scaled = true; }
        IEnumerator B() { yield return new WaitForSecondsRealtime(0.1f); real = true; }
        _owner.StartCoroutine(A());
        _owner.StartCoroutine(B());
        _t.Host.RunFrames(30);
        Assert.False(scaled);
        Assert.True(real);
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_a_condition()
    {
        var log = new List<string>();
        bool gate = false;
        IEnumerator Child() { yield return new WaitForSeconds(0.5f); log.Add("child"); }
        IEnumerator Parent()
        {
            yield return _owner.StartCoroutine(Child());
            log.Add("parent");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
        }
        _owner.StartCoroutine(Parent());
        // These 20 frames must fall short of the 0.5 s wait and the next 20 must pass it. At 60
        // frames a second that is 0.33 s and 0.67 s.
        _t.Host.RunFrames(20);
        Assert.Empty(log);
        _t.Host.RunFrames(20);
        Assert.Equal(new[] { "child", "parent" }, log);
        gate = true;
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "child", "parent", "gate" }, log);
    }

    [Fact]
    public void A_throwing_task_ends_alone_and_the_loop_goes_on()
    {
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var log = new List<long>();
        var bad = _owner.StartCoroutine(Bad());
        // Started after the failing task, which throws at its second resume. Five entries show
        // that no frame was lost to the exception.
        _owner.StartCoroutine(Steps(log, _t.Host, 5));
        _t.Host.RunFrames(6);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Fault);
        Assert.Equal(5, log.Count);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("screen")]
    [InlineData("finished")]
    public void A_task_runs_its_cleanup_however_it_ends_nested_ones_included(string how)
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            // The loop has no end of its own, so the finally block runs only if the scheduler
            // disposes the enumerator.
            try { while (true) yield return null; }
            finally { log.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try
            {
                if (how == "finished") yield break;
                // Yields a bare enumerator, which has no handle of its own; its cleanup depends on
                // the outer task's end.
                yield return Inner();
            }
            finally { log.Add("outer"); }
        }
        var handle = _owner.StartCoroutine(Outer());
        _t.Host.RunFrames(3);
        if (how == "stopped") handle.Stop();
        if (how == "screen") _t.Open("B");
        _t.Host.RunFrames(2);
        // The nested task cleans up before the one that waits for it. In the "finished" case Outer
        // leaves before it reaches Inner, so only its own entry appears.
        Assert.Equal(how == "finished" ? new[] { "outer" } : new[] { "inner", "outer" }, log);
    }
}
