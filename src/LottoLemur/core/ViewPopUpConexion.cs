using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The connection-loss pop-up of a screen: a title, a text and the reconnect button.</summary>
public sealed class ViewPopUpConexion : ClientComponent
{
    public const string RootName = "CanvasPopUpConexion";
    public const string ButtonName = "ButtonConnexionError";

    public Element? canvasPopUpConexion;

    [Resolved(Optional = true)] private ControllerConnection? Connection { get; set; }
    // Outside the loading screen the screen's controller reconnects; on the loading screen, the loading controller.
    [Resolved(Optional = true)] private ControllerPopUpConexion? ScreenReconnect { get; set; }
    [Resolved(Optional = true)] private ControllerLoading? Loading { get; set; }
    [Resolved(Optional = true)] private ModalServerLogin? Login { get; set; }

    public override void Awake()
    {
        canvasPopUpConexion = Element is { } e && e.Name == RootName ? e : Host.TryFindElement(RootName);
        if (canvasPopUpConexion != null) canvasPopUpConexion.Active = false;
    }

    public override void Start()
    {
        canvasPopUpConexion ??= FindElement(RootName);
        SetTexts();
        // It covers the screen until the player reconnects: the back key reaches nothing underneath.
        Host.BackKey.Register(this, canvasPopUpConexion, static () => { });
        var button = canvasPopUpConexion.FindDescendant(ButtonName)?.Button;
        if (button != null) button.Click += OnReconnect;
        if (Connection != null) Connection.ConnectionLost += showPopupReconnect;
        hidePopupReconnect();
    }

    public override void OnDestroy()
    {
        if (Connection != null) Connection.ConnectionLost -= showPopupReconnect;
    }

    /// <summary>A client that never reached the server in this run says so, rather than that a connection was lost.</summary>
    public bool neverConnected => (Login ?? TryFind<ModalServerLogin>())?.loginPlayer == null;

    private void SetTexts()
    {
        bool never = neverConnected;
        SetText("TitleConnexionError", never ? "titleNeverConnected" : "title");
        SetText("TextConnexionError", never ? "textNeverConnected" : "text");
        SetText("TextButtonConnexionError", "reconnect");
    }

    private void SetText(string element, string key)
    {
        var e = canvasPopUpConexion!.FindDescendant(element);
        if (e?.Text != null) e.Text.Content = Languaje.getWords("connectionLost", key);
    }

    public bool isVisible => canvasPopUpConexion?.Active == true;

    public void showPopupReconnect()
    {
        if (canvasPopUpConexion == null || canvasPopUpConexion.Active) return;
        SetTexts();
        canvasPopUpConexion.Active = true;
        canvasPopUpConexion.SetAsLastSibling();
    }

    public void hidePopupReconnect()
    {
        if (canvasPopUpConexion != null) canvasPopUpConexion.Active = false;
    }

    private void OnReconnect()
    {
        if (ScreenReconnect != null) ScreenReconnect.clickReconnect();
        else Loading?.clickReconnect();
    }
}
