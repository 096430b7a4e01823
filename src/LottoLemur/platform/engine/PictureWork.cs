namespace LottoLemur.Platform.Engine;

/// <summary>Picture work (decoding) for the host's picture workers (<see cref="HostServices.PictureWorkers"/>).</summary>
public static class PictureWork
{
    /// <summary>The work on the workers; without workers, done here at once. Either way a failure is the task's, not the caller's.</summary>
    public static Task<T> Run<T>(TaskScheduler? workers, Func<T> work)
    {
        if (workers != null) return Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, workers);
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
