using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;

namespace LottoLemur.Lobby;

/// <summary>The lobby's social-network log-in and log-out buttons.</summary>
public sealed class ControllerLobbyButtons : ClientComponent
{
    public const int LoginStatusFacebook = 2;

    [Resolved] public ViewLobbyButtons view = null!;
    [Resolved(Optional = true)] public ControllerLoading? loading;
    [Resolved(Optional = true)] public SocialNetwork? social;

    public override void Start()
    {
        view.desactivarBotonesFacebookLogOut();
        if (view.botonLogIn?.Button is { } login) login.Click += clickButtonLogin;
        if (view.botonLogOut?.Button is { } logout) logout.Click += clickButtonLogOut;
    }

    /// <summary>Back to the loading screen, which logs in through the social network and returns here.</summary>
    public void clickButtonLogin()
    {
        Host.OpenScreen("Splashscreen");
        if (loading != null) loading.loginStatus = LoginStatusFacebook;
        else Log.Info("log-in: no loading controller; the loading screen starts its own");
    }

    public void clickButtonLogOut()
    {
        social?.LogOut();
        view.activarBotonFacebookLogIn();
        Host.OpenScreen("Login");
    }
}
