using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>Welcomes a player created by this login with the starting tokens, then the coin shower.</summary>
public sealed class ControllerPopUpWelcome : ClientComponent
{
    [Resolved(Optional = true)] public ModalServerLogin? login;
    [Resolved(Optional = true)] public ModalServerPlayerInformation? playerInformation;
    [Resolved] public ViewPopUpWelcome view = null!;
    [Resolved(Optional = true)] public ViewCoins? coins;

    public override void Start()
    {
        if (view.AcceptButton is { } accept) accept.Click += closePopUp;
        if (view.canvasPopUpWelcome is { } canvas) Host.BackKey.Register(this, canvas, closePopUp);
        checkIsNewPlayer();
    }

    /// <summary>Shows the welcome pop-up only to a player whose login code is "1".</summary>
    public void checkIsNewPlayer()
    {
        if (view == null) return;
        if (!IsNewPlayer(login?.getCode()))
        {
            view.hidePopUp();
            return;
        }
        view.showPopUp(WelcomeTokens(login!.getInitialTokens()));
    }

    public static bool IsNewPlayer(string? loginCode) => loginCode == "1";

    /// <summary>The initial tokens (hundredths) as whole tokens; 0 when the text is not a number.</summary>
    public static int WelcomeTokens(string? initialTokens) =>
        int.TryParse(initialTokens, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n / 100 : 0;

    /// <summary>Accept: closes the pop-up and showers the player's balance in.</summary>
    public void closePopUp()
    {
        if (view == null || view.AcceptButton is { Interactable: false }) return;
        int.TryParse(playerInformation?.getBalanceCredits(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var credits);
        StartCoroutine(view.closePopUp());
        coins?.startAnimation(credits);
    }
}
