using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.TestSupport;

/// <summary>
/// The web-request port of the table-answered test doubles: every request is recorded and waits until the double's
/// <see cref="Poll"/> (called by the host once a frame, as the real one is) completes it.
/// </summary>
public abstract class QueuedWeb : IWebRequests
{
    /// <summary>The requests not completed yet, oldest first.</summary>
    protected List<WebRequest> Pending { get; } = new();

    /// <summary>Every address asked for, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>The limits each request was sent with, in order.</summary>
    public List<RequestLimits> Limits { get; } = new();

    public WebRequest Get(string url, RequestLimits limits)
    {
        Requested.Add(url);
        Limits.Add(limits);
        var r = new WebRequest(url, "GET", limits);
        Pending.Add(r);
        return r;
    }

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits) => Get(url, limits);

    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Get(url, limits);

    public abstract void Poll();

    public int InFlight => Pending.Count;
}
