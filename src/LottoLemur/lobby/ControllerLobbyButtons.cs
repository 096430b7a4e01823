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
    [Resolved(Optional = true)] public ModalServerLogin? modalServerLogin;

    public override void Start()
    {
        // A guest is offered the social log-in, a player who came in through the social network the log-out.
        if (isSocialPlayer()) view.activarBotonFacebookLogOut();
        else view.activarBotonFacebookLogIn();
        if (view.botonLogIn?.Button is { } login) login.Click += clickButtonLogin;
        if (view.botonLogOut?.Button is { } logout) logout.Click += clickButtonLogOut;
    }

    /// <summary>Logged in to the social network, and the server session is not a guest's (a guest log-in may keep a social session alive).</summary>
    public bool isSocialPlayer() =>
        social?.IsLoggedIn == true && !string.Equals(modalServerLogin?.getGuest(), "true", StringComparison.OrdinalIgnoreCase);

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
