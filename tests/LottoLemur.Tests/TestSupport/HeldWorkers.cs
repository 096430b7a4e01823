namespace LottoLemur.Tests.TestSupport;

/// <summary>Picture workers that keep the work queued on them until the test runs it, on the test's thread.</summary>
public sealed class HeldWorkers : TaskScheduler
{
    private readonly List<Task> _queued = new();

    public int Queued => _queued.Count;

    protected override void QueueTask(Task task) => _queued.Add(task);
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
    protected override IEnumerable<Task> GetScheduledTasks() => _queued;

    public void RunAll()
    {
        foreach (var task in _queued.ToArray()) TryExecuteTask(task);
        _queued.Clear();
    }
}
