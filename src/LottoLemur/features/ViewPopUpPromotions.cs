using System.Collections;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// The promotions pop-up ("CanvasPopUpPromotions", its sliding panel "PopUps") with its two layouts, with and
/// without a countdown, and the lobby's buy and promotion buttons. The screen's controller fills and opens it.
/// </summary>
public class ViewPopUpPromotions : ClientComponent
{
    public const float SlideSeconds = 0.5f;
    public const float ZoomFactor = 1.18f;
    public const float ZoomSeconds = 1.5f;
    public const string PromotionSound = "popup_promotion";

    /// <summary>The buy button's horizontal scale beside the promotion button, and alone (its full width in the layout).</summary>
    public const float BuyButtonNarrowScale = 0.22f;
    public const float BuyButtonWideScale = 0.35f;
    public const float BuyButtonWideX = 60f;

    public static readonly Vector2 SingleBuyPositionWithCounter = new(0, -144);
    public static readonly Vector2 SingleBuyPositionWithOutCounter = new(0, -141);
    public static readonly Vector2 FirstBuyPositionWithOutCounter = new(-175, -141);

    // Where the pictures sit: one alone in the middle, or two side by side.
    public static readonly Vector2 PictureSingleSize = new(512, 320);
    public static readonly Vector2 PicturePairSize = new(400, 250);
    public const float PicturePairX = 212f;

    public Element? canvasPopUpPromotions;
    public Element? popUps;
    public Element? buttonComprar;
    public Element? buttonPromo;
    public Element? promotionWithOutCounter;
    public Element? promotionWithCounter;
    public Element? textTimerPromoPopUp;
    public Element? backgroundPromotionFromGame;
    /// <summary>The countdown on the lobby's promotion button, where the screen has one.</summary>
    protected Element? textTimerPromoButton;

    /// <summary>The promotion button's zoom loop runs while true.</summary>
    public bool effectButton;

    private int _selected = 1;

    public override void Awake() => Init();

    private void Init()
    {
        if (canvasPopUpPromotions != null) return;
        canvasPopUpPromotions = FindElement("CanvasPopUpPromotions");
        popUps = canvasPopUpPromotions.FindDescendant("PopUps") ?? canvasPopUpPromotions;
        buttonComprar = Host.TryFindElement("ButtonComprar");
        buttonPromo = Host.TryFindElement("ButtonPromo");
        promotionWithOutCounter = popUps.FindDescendant("PromotionWithOutCounter");
        promotionWithCounter = popUps.FindDescendant("PromotionWithCounter");
        textTimerPromoPopUp = popUps.FindDescendant("TextTimerPromoPopUp");
        backgroundPromotionFromGame = canvasPopUpPromotions.FindDescendant("BackgroundPromotionFromGame");
        txtTimerPromoButton();
        setLanguage();
        effectButton = false;
        hidePopUpsPromotions();
        hidePopUp();
    }

    // ---- what the lobby's view adds ----

    public virtual void txtTimerPromoButton() { }

    public virtual void languageLobby() { }

    public virtual void setTimerPromotionButton(int hours, int minutes, int seconds) { }

    // ---- the pop-up ----

    public void showPopUp()
    {
        Init();
        Host.Audio.PlayClip(PromotionSound);
        StartCoroutine(TransitionPopUp.LeftToCenter(Host, popUps!, SlideSeconds));
        canvasPopUpPromotions!.Active = true;
    }

    public void hidePopUp()
    {
        Init();
        canvasPopUpPromotions!.Active = false;
    }

    public bool IsOpen => canvasPopUpPromotions?.Active == true;

    public void hidePopUpsPromotions()
    {
        if (promotionWithOutCounter != null) promotionWithOutCounter.Active = false;
        if (promotionWithCounter != null) promotionWithCounter.Active = false;
    }

    /// <summary>Over a game, a background stands where the hidden game was.</summary>
    public void showBackGroundInGame(bool show)
    {
        Init();
        if (backgroundPromotionFromGame != null) backgroundPromotionFromGame.Active = show;
    }

    public void setTimerPromotionPopUp(int hours, int minutes, int seconds)
    {
        if (textTimerPromoPopUp?.Text is { } t) t.Content = PromotionCountdown.Text(hours, minutes, seconds);
    }

    /// <summary>With an offer the buy button narrows beside the promotion button; without, it is wide and alone.</summary>
    public void setButtonsPromo(bool promo)
    {
        Init();
        if (buttonPromo != null) buttonPromo.Active = promo;
        if (buttonComprar == null) return;
        SetBuyButtonScale(promo ? BuyButtonNarrowScale : BuyButtonWideScale);
        if (!promo) buttonComprar.Position = new Vector2(BuyButtonWideX, buttonComprar.Position.Y);
    }

    /// <summary>
    /// The layout draws the buy button at its wide size with scale 1, so a horizontal scale is given relative to the
    /// wide one; its label keeps its proportions.
    /// </summary>
    private void SetBuyButtonScale(float scale)
    {
        float x = scale / BuyButtonWideScale;
        buttonComprar!.Scale = new Vector2(x, buttonComprar.Scale.Y);
        if (buttonComprar.Child("Text") is { } label) label.Scale = new Vector2(1f / x, label.Scale.Y);
    }

    public void setLanguage()
    {
        languageLobby();
        foreach (var layout in Layouts())
        {
            SetText(layout.FindDescendant("ButtonPromotion1/Text"), Languaje.getWords("buy"));
            SetText(layout.FindDescendant("ButtonNext/Text"), Languaje.getWords("popups", "showMoreOffers"));
        }
    }

    private IEnumerable<Element> Layouts()
    {
        if (promotionWithOutCounter != null) yield return promotionWithOutCounter;
        if (promotionWithCounter != null) yield return promotionWithCounter;
    }

    public void setPromotionWithCounter(bool combined, ITexture? s1, ITexture? s2)
    {
        Init();
        var layout = promotionWithCounter;
        if (layout == null) return;
        if (ShowFirst(layout, s1, s2, SingleBuyPositionWithCounter))
        {
            SetPicture(layout, "ImagePromotion2", s2);
            if (!combined)
            {
                Show(layout, "ImagePromotion2", false);
                Show(layout, "ButtonNext", true);
            }
        }
        layout.Active = true;
        Arrange(layout);
    }

    public void setPromotionWithOutCounter(bool combined, ITexture? s1, ITexture? s2)
    {
        Init();
        if (textTimerPromoButton?.Text is { } timer) timer.Content = "";
        var layout = promotionWithOutCounter;
        if (layout == null) return;
        if (ShowFirst(layout, s1, s2, SingleBuyPositionWithOutCounter))
        {
            Show(layout, "ButtonNext", true);
            SetPicture(layout, "ImagePromotion2", s2);
            Place(layout, "ButtonPromotion1", FirstBuyPositionWithOutCounter);
        }
        layout.Active = true;
        Arrange(layout);
    }

    /// <summary>Both layouts show no picture (the pictures they showed are let go).</summary>
    public void clearPictures()
    {
        Init();
        foreach (var layout in Layouts())
        {
            SetPicture(layout, "ImagePromotion1", null);
            SetPicture(layout, "ImagePromotion2", null);
        }
    }

    /// <summary>The first offer's picture and buy button; true when there is a second offer, else the buy button stands alone.</summary>
    private static bool ShowFirst(Element layout, ITexture? s1, ITexture? s2, Vector2 singleBuyPosition)
    {
        SetPicture(layout, "ImagePromotion1", s1);
        Show(layout, "ButtonPromotion1", true);
        if (s2 != null) return true;
        Show(layout, "ImagePromotion2", false);
        Show(layout, "ButtonNext", false);
        Place(layout, "ButtonPromotion1", singleBuyPosition);
        return false;
    }

    /// <summary>In the counter layout, 1 shows the first offer's picture and anything else the second's.</summary>
    public void nextPromotion(int n)
    {
        Init();
        _selected = n == 1 ? 1 : 2;
        if (promotionWithCounter is { } layout)
        {
            Show(layout, "ImagePromotion1", n == 1);
            Show(layout, "ImagePromotion2", n != 1);
        }
        foreach (var l in Layouts()) Arrange(l);
    }

    /// <summary>
    /// One picture shown stands in the middle; two stand side by side, the offer the buy button takes framed.
    /// </summary>
    private void Arrange(Element layout)
    {
        var first = layout.FindDescendant("ImagePromotion1");
        var second = layout.FindDescendant("ImagePromotion2");
        var frame = layout.FindDescendant("SelectedPromotion");
        bool pair = first is { Active: true } && second is { Active: true };
        foreach (var (picture, side) in new[] { (first, -1f), (second, 1f) })
        {
            if (picture == null) continue;
            picture.SizeDelta = pair ? PicturePairSize : PictureSingleSize;
            picture.Position = new Vector2(pair ? side * PicturePairX : 0, picture.Position.Y);
        }
        if (frame == null) return;
        frame.Active = pair;
        var selected = _selected == 1 ? first : second;
        if (pair && selected != null)
        {
            frame.Position = selected.Position;
            frame.SizeDelta = selected.SizeDelta + new Vector2(16, 16);
        }
    }

    // ---- the promotion button's pulse ----

    public IEnumerator zoomEffect()
    {
        while (effectButton && buttonPromo != null)
        {
            yield return zoomIn();
            yield return zoomOut();
        }
    }

    public IEnumerator zoomIn() => Zoom(ZoomFactor);

    public IEnumerator zoomOut() => Zoom(1f / ZoomFactor);

    private IEnumerator Zoom(float factor)
    {
        if (buttonPromo == null) yield break;
        var origin = buttonPromo.Scale;
        var target = origin * factor;
        float clock = 0f;
        while (clock <= ZoomSeconds)
        {
            buttonPromo.Scale = Vector2.Lerp(origin, target, clock / ZoomSeconds);
            clock += DeltaTime;
            yield return null;
        }
        buttonPromo.Scale = target;
    }

    private static void SetPicture(Element layout, string name, ITexture? picture)
    {
        if (layout.FindDescendant(name) is not { } e) return;
        e.PictureTexture = picture;
        e.HasImage = picture != null;
    }

    private static void Show(Element layout, string name, bool active)
    {
        if (layout.FindDescendant(name) is { } e) e.Active = active;
    }

    private static void Place(Element layout, string name, Vector2 position)
    {
        if (layout.FindDescendant(name) is { } e) e.Position = position;
    }

    protected static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

/// <summary>The lobby's promotions view: the promotion button's label and its countdown.</summary>
public sealed class ViewPopUpPromotionsLobby : ViewPopUpPromotions
{
    public override void txtTimerPromoButton() => textTimerPromoButton = Host.TryFindElement("TextTimerPromoButton");

    public override void languageLobby() => SetText(buttonPromo?.Child("Text"), Languaje.getWords("promo"));

    public override void setTimerPromotionButton(int hours, int minutes, int seconds) =>
        SetText(textTimerPromoButton, PromotionCountdown.Text(hours, minutes, seconds));
}
