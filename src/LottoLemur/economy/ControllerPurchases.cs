using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The buttons of the token-pack pop-up and its closing. <see cref="clickBuy"/> is the one way in: the lobby's buy
/// button, and on the game screen the page's buy and no-credits messages.
/// </summary>
public sealed class ControllerPurchases : ClientComponent
{
    /// <summary>The token packs' product identifiers in the login's order: position i is the pack of button "Buy" + i.</summary>
    public readonly List<string> productIDs = new();

    [Resolved] public ViewPopUpPurchases view = null!;
    [Resolved] public Purchaser purchaser = null!;
    [Resolved(Optional = true)] public ControllerWebView? webView;
    [Resolved(Optional = true)] public ViewPopUpPromotions? promotions;
    [Resolved(Optional = true)] public ModalServerLogin? login;

    public override void Start()
    {
        productIDs.Clear();
        if (login?.getProfile() is { } profile)
            foreach (var item in profile.ItemToBuy)
                productIDs.Add(Purchaser.PackProductId(profile.Id, item.Id));
        // The lobby's buy button; the game screen has none and opens the pop-up from the page's messages.
        if (Host.TryFindElement("ButtonComprar")?.Button is { } buy) buy.Click += clickBuy;
        for (int i = 0; i < ViewPopUpPurchases.MaxPacks; i++)
        {
            var boton = i;
            if (view.PackButton(i)?.Button is { } b) b.Click += () => buyToken(boton);
        }
        Bind("ButtonClosePurchases", closePopUp);
        Bind("PopUpPurchaseFailed/ButtonAccept", closePopUpPurchaseFailed);
        Bind("PopUpPurchaseCompleted/ButtonAccept", closePopUpPurchaseCompleted);
        // The back key answers the notice on top, or closes the packs.
        if (view.popUpPurchases is { } packs) Host.BackKey.Register(this, packs, closePopUp);
        if (view.popUpPurchases?.FindDescendant("PopUpPurchaseFailed") is { } failed) Host.BackKey.Register(this, failed, closePopUpPurchaseFailed);
        if (view.popUpPurchases?.FindDescendant("PopUpPurchaseCompleted") is { } completed) Host.BackKey.Register(this, completed, closePopUpPurchaseCompleted);
    }

    private void Bind(string path, Action action)
    {
        if (view.popUpPurchases?.FindDescendant(path)?.Button is { } b) b.Click += action;
    }

    /// <summary>Shows the token packs; over a game, the game's view is hidden and the background shown in its place.</summary>
    public void clickBuy()
    {
        view.showPopUp();
        view.showBackGroundInGame(webView?.webView != null);
        webView?.hideWebView();
    }

    /// <summary>Buys the pack at a position (0-based).</summary>
    public void buyToken(int boton)
    {
        if (boton < 0 || boton >= productIDs.Count)
        {
            Log.Info($"buyToken: no pack at position {boton}");
            return;
        }
        purchaser.BuyConsumableTokens(productIDs[boton], "");
    }

    public void closePopUp()
    {
        ReturnToGame();
        view.closePopUp();
    }

    public void closePopUpPurchaseFailed()
    {
        ReturnToGame();
        view.closePopUpPurchaseFailed();
    }

    public void closePopUpPurchaseCompleted()
    {
        ReturnToGame();
        view.closePopUpPurchaseCompleted();
    }

    private void ReturnToGame()
    {
        webView?.showWebView();
        promotions?.hidePopUp();
        view.showBackGroundInGame(false);
    }
}
