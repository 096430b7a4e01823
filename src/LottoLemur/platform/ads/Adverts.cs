using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Ads;

/// <summary>What an advert integration reports about the video it shows, always on the main thread.</summary>
public interface IAdvertListener
{
    /// <summary>The video was watched to the end: the reward may be claimed.</summary>
    void OnAdvertRewarded();

    /// <summary>The video could not be loaded or played; nothing else follows for it.</summary>
    void OnAdvertFailed(string reason);

    /// <summary>The video was closed, after its reward or before its end.</summary>
    void OnAdvertClosed();
}

/// <summary>
/// Rewarded video adverts as the client drives them: one video at a time, on a network the server
/// allows. A phone's advert SDK would stand behind this; on the desktop it is <see cref="TestAdverts"/>.
/// Disposing ends a video being shown without reporting anything (its screen is going away).
/// </summary>
public interface IAdverts : IDisposable
{
    /// <summary>Why no advert can be shown (a sentence for the log), or null when one can.</summary>
    string? UnavailableReason { get; }

    bool IsShowing { get; }

    /// <summary>Shows one rewarded video of the network ("google", "unity"); the outcome reaches the listener.</summary>
    void Show(string network, IAdvertListener listener);

    /// <summary>Once a frame, on the main thread: the integration's work, and its callbacks, happen here.</summary>
    void Step(float deltaSeconds);
}

/// <summary>Keeps an advert's web view while it is shown: pumps it every frame, fades it out and closes it when released.</summary>
public interface IAdvertViewHolder
{
    void Hold(IWebView view);
    void Release(IWebView view);
}
