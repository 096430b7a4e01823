using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;

namespace LottoLemur.Lobby;

/// <summary>The lobby's social-network log-in and log-out buttons.</summary>
public sealed class ControllerLobbyButtons : Component
{
    public const int LoginStatusFacebook = 2;

    public ViewLobbyButtons? view;

    public override void Start()
    {
        view = Find<ViewLobbyButtons>("ViewLobbyButtons");
        view.desactivarBotonesFacebookLogOut();
        if (view.botonLogIn?.Button is { } login) login.Click += clickButtonLogin;
        if (view.botonLogOut?.Button is { } logout) logout.Click += clickButtonLogOut;
    }

    /// <summary>Back to the loading screen, which logs in through the social network and returns here.</summary>
    public void clickButtonLogin()
    {
        var loading = Find<ControllerLoading>("ControllerLoading");
        Host.OpenScreen("Splashscreen");
        loading.loginStatus = LoginStatusFacebook;
    }

    public void clickButtonLogOut()
    {
        TryFind<SocialNetwork>("SocialNetwork")?.LogOut();
        view?.activarBotonFacebookLogIn();
        Host.OpenScreen("Login");
    }
}
