using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Web;

/// <summary>
/// The web view of tests and of the headless host: records what it is asked to do, and lets the test
/// deliver page messages, page-finished events, the back key and faults. Events still arrive only
/// through <see cref="WebViewBase.Pump(float)"/>, as with the real view.
/// </summary>
public sealed class FakeWebView : WebViewBase
{
    private readonly Queue<(string Js, Action<string?, string?> Complete)> _waiting = new();

    public FakeWebView(WebViewRect frame = default, int pixelWidth = 1280, int pixelHeight = 720, Action<string>? log = null)
        : base(frame, pixelWidth, pixelHeight, log) { }

    /// <summary>Every snippet evaluated, in order.</summary>
    public List<string> Evaluated { get; } = new();

    /// <summary>Every snippet evaluated inside a frame, as "frame id: script", in order.</summary>
    public List<string> EvaluatedInFrame { get; } = new();

    /// <summary>Answers evaluations inside a frame (by frame id and script); null leaves them waiting.</summary>
    public Func<string, string, (string? Result, string? Error)>? FrameResponder { get; set; } = (_, _) => (null, null);

    /// <summary>Every address loaded, in order.</summary>
    public List<string> Loaded { get; } = new();

    /// <summary>Mouse, wheel, key and text input, one readable line each.</summary>
    public List<string> InputLog { get; } = new();

    /// <summary>Answers evaluations as they are made; null leaves them waiting for <see cref="CompleteNext"/>.</summary>
    public Func<string, (string? Result, string? Error)>? Responder { get; set; } = _ => (null, null);

    public int WaitingEvaluations => _waiting.Count;
    public int ShowCount { get; private set; }
    public int HideCount { get; private set; }

    /// <summary>A frame to hand to the drawer.</summary>
    public WebViewFrame? NextFrame { get; set; }

    public void DeliverMessage(string url)
    {
        if (!GameBridgeUrl.TryParse(url, out var m)) throw new ArgumentException("not a gamebridge address: " + url, nameof(url));
        PostMessage(m);
    }

    public void DeliverMessage(string type, string data) =>
        DeliverMessage("gamebridge://" + type + "?data=" + Uri.EscapeDataString(data));

    /// <summary>
    /// The page calls one of the functions the view gave it, as those functions pass a call on: with this
    /// load's key. The arguments go into the call record as they are (texts, or anything else a forged
    /// record might carry).
    /// </summary>
    public void CallFromPage(string operation, params object?[] arguments)
    {
        var gate = DirectCalls ?? throw new InvalidOperationException("no calls were offered to this page");
        ReceiveDirectCall(System.Text.Json.JsonSerializer.Serialize(new { token = gate.Token, op = operation, args = arguments }), null);
    }

    /// <summary>A call record as it reaches the view; <paramref name="callerProblem"/> says what the real view would have found wrong with its caller.</summary>
    public void DeliverDirectCall(string payload, string? callerProblem = null) => ReceiveDirectCall(payload, callerProblem);

    public void FinishPage(string? url = null) => PostPageFinished(url ?? Loaded.LastOrDefault() ?? "");

    public void PressBack() => SendKey(WebKey.Escape, true);

    public void Fail(string reason) => PostFault(reason);

    /// <summary>Completes the oldest waiting evaluation.</summary>
    public void CompleteNext(string? result, string? error = null)
    {
        var (_, complete) = _waiting.Dequeue();
        complete(result, error);
    }

    public override bool TryTakeFrame(out WebViewFrame frame)
    {
        frame = NextFrame!;
        NextFrame = null;
        return frame != null;
    }

    protected override void OnLoadUrl(string url) => Loaded.Add(url);
    protected override void OnLoadWithDirectCalls(string url, DirectCallGate gate) => Loaded.Add(url);
    protected override void OnShown() => ShowCount++;
    protected override void OnHidden() => HideCount++;

    protected override void OnEvaluate(string js, Action<string?, string?> complete)
    {
        Evaluated.Add(js);
        if (Responder == null)
        {
            _waiting.Enqueue((js, complete));
            return;
        }
        var (result, error) = Responder(js);
        complete(result, error);
    }

    protected override void OnEvaluateInFrame(string frameElementId, string js, Action<string?, string?> complete)
    {
        EvaluatedInFrame.Add(frameElementId + ": " + js);
        if (FrameResponder == null)
        {
            _waiting.Enqueue((js, complete));
            return;
        }
        var (result, error) = FrameResponder(frameElementId, js);
        complete(result, error);
    }

    protected override void OnResize(int pixelWidth, int pixelHeight) { }
    protected override void OnMouse(MouseKind kind, float x, float y, MouseButton button) => InputLog.Add($"mouse {kind} {x} {y} {button}");
    protected override void OnWheel(float x, float y, float dx, float dy) => InputLog.Add($"wheel {x} {y} {dx} {dy}");
    protected override void OnKey(WebKey key, bool down, WebKeyModifiers modifiers) => InputLog.Add($"key {key} {(down ? "down" : "up")} {modifiers}");
    protected override void OnText(string text) => InputLog.Add("text " + text);
    protected override void OnDispose() { }
}

/// <summary>Hands out fake views and remembers them.</summary>
public sealed class FakeWebViewFactory : IWebViewFactory
{
    public bool IsAvailable { get; set; } = true;
    public string? UnavailableReason { get; set; }
    public List<FakeWebView> Created { get; } = new();

    public IWebView Create(WebViewRect frame, int pixelWidth, int pixelHeight)
    {
        var v = new FakeWebView(frame, pixelWidth, pixelHeight);
        if (!IsAvailable) v.Fail(UnavailableReason ?? ChromiumLocator.MissingReason);
        Created.Add(v);
        return v;
    }
}
