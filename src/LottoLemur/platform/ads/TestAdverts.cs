using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Platform.Ads;

/// <summary>
/// The test advert integration: a short rewarded video page, served by the web service's own content
/// server, played in a web view laid over the whole screen. The page reports over the game bridge:
/// "ADVERT_READY" once it can play, "ADVERT_COMPLETED" when its countdown has run out, and
/// "ADVERT_CLOSED" when the player closes it (its close button, or the back key here). A page that is
/// not ready within <see cref="LoadTimeoutSeconds"/>, or a web view that fails, is a failed video.
/// </summary>
public sealed class TestAdverts : IAdverts
{
    public const string ReadyMessage = "ADVERT_READY";
    public const string CompletedMessage = "ADVERT_COMPLETED";
    public const string ClosedMessage = "ADVERT_CLOSED";
    public const float LoadTimeoutSeconds = 10f;
    public const float FadeSeconds = 0.3f;

    private enum State { Idle, Loading, Playing, Closing }

    private readonly GameHost _host;
    private readonly IWebViewFactory? _factory;
    private readonly string _pageUrl;
    private readonly Element _overlay;
    private readonly Element _surfaceElement;
    private readonly Element? _spinner;
    private readonly IAdvertViewHolder _holder;

    private State _state;
    private IWebView? _view;
    private WebViewSurface? _surface;
    private IAdvertListener? _listener;
    private float _waited;
    private readonly Action _backKey;

    /// <param name="overlay">The full-screen layer the advert is shown in: a child "AdvertSurface" carries the page, an optional "AdvertSpinner" shows while it loads.</param>
    public TestAdverts(GameHost host, IWebViewFactory? factory, string pageUrl, Element overlay, IAdvertViewHolder holder)
    {
        _host = host;
        _factory = factory;
        _pageUrl = pageUrl;
        _overlay = overlay;
        _surfaceElement = overlay.FindDescendant("AdvertSurface") ?? throw new MissingElementException($"\"{overlay.Name}\" has no \"AdvertSurface\"");
        _spinner = overlay.FindDescendant("AdvertSpinner");
        _holder = holder;
        _overlay.Active = false;
        _backKey = TakeBackKey;
    }

    // While an advert shows, the back key is its own: it closes the advert, and nothing under it
    // (the lobby's quit question) sees the key. Run before the frame's components.
    private void TakeBackKey()
    {
        if (!IsShowing || !_host.Input.Frame.BackPressed) return;
        _host.Input.Frame.BackPressed = false;
        CloseEarly();
    }

    public string? UnavailableReason =>
        _pageUrl.Length == 0 ? "no test advert page is configured"
        : _factory == null ? "there is no web view to show adverts in"
        : _factory.UnavailableReason;

    public bool IsShowing => _state is State.Loading or State.Playing;

    /// <summary>The page's address for a network.</summary>
    public string AddressFor(string network) =>
        _pageUrl + (_pageUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "network=" + Uri.EscapeDataString(network);

    public void Show(string network, IAdvertListener listener)
    {
        if (_state != State.Idle)
        {
            listener.OnAdvertFailed("an advert is already showing");
            return;
        }
        if (UnavailableReason is { } reason)
        {
            listener.OnAdvertFailed(reason);
            return;
        }
        _listener = listener;
        var view = _factory!.Create(new WebViewRect(0, 0, ElementLayout.DesignSize.X, ElementLayout.DesignSize.Y),
            (int)ElementLayout.DesignSize.X, (int)ElementLayout.DesignSize.Y);
        view.MessageReceived += OnMessage;
        view.Faulted += OnFault;
        view.BackKey += OnBack;
        _view = view;
        _holder.Hold(view);
        _host.AddPump(_backKey);
        _overlay.Active = true;
        _surface = new WebViewSurface(_host, view, _surfaceElement);
        _state = State.Loading;
        _waited = 0;
        if (_spinner != null) _spinner.Active = true;
        view.LoadUrl(AddressFor(network));
        view.Show(true, FadeSeconds);
    }

    public void Step(float deltaSeconds)
    {
        if (_state == State.Idle || _view == null || _surface == null) return;
        if (_state == State.Closing)
        {
            // The holder fades the view out; the picture follows the fade until the view is gone.
            if (_view.Visible) _surface.Step();
            else Finish();
            return;
        }
        _surface.Step();
        if (_spinner != null) _spinner.Active = _state == State.Loading;
        if (_state != State.Loading) return;
        _waited += deltaSeconds;
        if (_waited > LoadTimeoutSeconds) Fail($"the advert did not load within {LoadTimeoutSeconds:0} seconds");
    }

    public void Dispose()
    {
        if (_view == null) return;
        _state = State.Closing;
        _listener = null;
        _holder.Release(_view);
        Finish();
    }

    private void OnMessage(WebViewMessage message)
    {
        switch (message.Type)
        {
            case ReadyMessage when _state == State.Loading:
                _state = State.Playing;
                break;
            case CompletedMessage when _state == State.Playing:
                var listener = _listener;
                Close();
                listener?.OnAdvertRewarded();
                listener?.OnAdvertClosed();
                break;
            case ClosedMessage when IsShowing:
                CloseEarly();
                break;
        }
    }

    private void OnBack()
    {
        if (IsShowing) CloseEarly();
    }

    private void OnFault(string reason)
    {
        if (IsShowing) Fail(reason);
    }

    private void CloseEarly()
    {
        var listener = _listener;
        Close();
        listener?.OnAdvertClosed();
    }

    private void Fail(string reason)
    {
        var listener = _listener;
        Close();
        listener?.OnAdvertFailed(reason);
    }

    private void Close()
    {
        _state = State.Closing;
        _listener = null;
        if (_spinner != null) _spinner.Active = false;
        if (_view != null) _holder.Release(_view);
    }

    private void Finish()
    {
        _host.RemovePump(_backKey);
        if (_view != null)
        {
            _view.MessageReceived -= OnMessage;
            _view.Faulted -= OnFault;
            _view.BackKey -= OnBack;
        }
        _surface?.Dispose();
        _surface = null;
        _view = null;
        _overlay.Active = false;
        _state = State.Idle;
    }
}
