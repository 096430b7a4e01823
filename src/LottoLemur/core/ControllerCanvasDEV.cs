/*
 * Fills a panel with build settings and session identifiers and lets buttons or the back key open
 * and close it. Start looks up the elements, wires the handlers and closes the panel, then shows
 * or hides the whole canvas by Config.development. The canvas and the panel inside it switch
 * separately, so showing the canvas leaves the panel closed until a click.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The developer panel over the lobby: build settings and the session's identifiers.</summary>
public sealed class ControllerCanvasDEV : ClientComponent
{
    [Resolved(Optional = true)] public ControllerConnection? conn;
    public Element? canvasDEV;
    public Element? panelDEV;
    /// <summary>
    /// Must match panelDEV.Active, since clickButtonDEV flips this flag and copies it to the panel.
    /// </summary>
    public bool visible;

    public override void Start()
    {
        canvasDEV = FindElement("CanvasDEV");
        panelDEV = FindElement("PanelDEV");
        if (canvasDEV.FindDescendant("ButtonDEV")?.Button is { } toggle) toggle.Click += clickButtonDEV;
        if (panelDEV.FindDescendant("ButtonCloseDEV")?.Button is { } close) close.Click += clickButtonDEV;
        panelDEV.Active = false;
        visible = false;
        // The back key closes the open panel before it reaches anything underneath.
        Host.BackKey.Register(this, panelDEV, clickButtonDEV);
        if (Config.development) showDEV(); else hideDEV();
    }

    /// <summary>
    /// The texts are a snapshot: opening the panel later doesn't refresh them, so a player id set
    /// after this call appears only when it runs again.
    /// </summary>
    public void showDEV()
    {
        if (canvasDEV == null || panelDEV == null) return;
        var content = panelDEV.FindDescendant("Content") ?? panelDEV;
        Set(content, "GameMode", "-GAME MODE: " + Config.gameMode);
        Set(content, "AppId", "-APP ID: " + Config.appId);
        Set(content, "WsURL", "-WS URL: " + Config.wsUrl);
        Set(content, "Development", "-DEVELOPMENT: " + (Config.development ? "True" : "False"));
        Set(content, "AppName", "-APP NAME: " + Config.appName);
        Set(content, "Currency", "-CURRENCY: " + Config.currency);
        Set(content, "IgnoreSlots5", "-IGNORE SLOTS 5 GAMES: " + (Config.ignoreSlots5Games ? "True" : "False"));
        Set(content, "Version", "-VERSION: " + Config.version);
        Set(content, "PlayerId", "-PLAYER ID: " + (conn?.getPlayerId() ?? ""));
        Set(content, "DeviceId", "-DEVICE UUID: " + (conn?.getDeviceID() ?? ""));
        canvasDEV.Active = true;
    }

    public void hideDEV()
    {
        if (canvasDEV != null) canvasDEV.Active = false;
    }

    /// <summary>
    /// A toggle shared by both buttons and the back key: false becomes true and opens, the next
    /// call closes.
    /// </summary>
    public void clickButtonDEV()
    {
        visible = !visible;
        if (panelDEV != null) panelDEV.Active = visible;
    }

    /// <summary>
    /// A row missing from the layout, or one without text, is skipped.
    /// </summary>
    private static void Set(Element content, string child, string text)
    {
        var e = content.FindDescendant(child);
        if (e?.Text != null) e.Text.Content = text;
    }
}
