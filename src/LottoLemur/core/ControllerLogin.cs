/*
 * Leads from the login screen to the loading screen. Start ties each button to a handler, and both
 * handlers go through Open with a different status constant.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The "Login" screen after a log-out: continue as a guest, or log in through the social network.</summary>
public sealed class ControllerLogin : ClientComponent
{
    public const string ButtonGuest = "ButtonLoginGuest";
    public const string ButtonSocial = "ButtonLoginFacebook";

    public override void Start()
    {
        // A missing element, or one without a button, is skipped, so the screen still starts with
        // only one choice wired.
        if (Host.TryFindElement(ButtonGuest)?.Button is { } guest) guest.Click += LoginWithOutFacebook;
        if (Host.TryFindElement(ButtonSocial)?.Button is { } social) social.Click += LoginFacebook;
    }

    public void LoginWithOutFacebook() => Open(ControllerLoading.LOGIN_WITHOUT_FACEBOOK);

    public void LoginFacebook() => Open(ControllerLoading.LOGIN_FACEBOOK);

    private void Open(int status)
    {
        // The screen is opened before the controller is looked up; the status is set only when
        // that lookup finds one.
        Host.OpenScreen(ControllerLoading.Screen);
        var loading = TryFind<ControllerLoading>();
        if (loading != null) loading.loginStatus = status;
        else Log.Info("login screen: no loading controller to hand the choice to");
    }
}
