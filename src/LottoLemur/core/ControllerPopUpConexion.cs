using System.Collections;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The network watchdog of a screen other than the loading screen, and its reconnect action.</summary>
public sealed class ControllerPopUpConexion : ClientComponent
{
    public const float CheckInterval = 2.5f;
    // One wait serves every pass: an idle screen allocates nothing.
    private static readonly WaitForSeconds CheckWait = new(CheckInterval);

    [Resolved] public ViewPopUpConexion? viewPopUpConexion;
    [Resolved(Optional = true)] public ControllerLoading? controllerLoading;

    public override void Start() => StartCoroutine(checkNetwork());

    /// <summary>Every 2.5 seconds, for as long as the screen lives: no network shows the pop-up (and never hides it).</summary>
    public IEnumerator checkNetwork()
    {
        while (true)
        {
            yield return CheckWait;
            if (!Host.Services.Reachability.IsReachable) viewPopUpConexion?.showPopupReconnect();
        }
    }

    /// <summary>Back through the loading screen: log in again and reload every document.</summary>
    public void clickReconnect()
    {
        Host.OpenScreen(ControllerLoading.Screen);
        if (controllerLoading != null) controllerLoading.loginStatus = ControllerLoading.INIT_FACEBOOK;
        else Log.Info("reconnect: no loading controller; the loading screen starts its own");
    }
}
