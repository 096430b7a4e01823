using System.Collections;
using System.Globalization;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using static LottoLemur.Features.PopUpParts;

namespace LottoLemur.Features;

/// <summary>
/// Draws the achievements pop-up: the column of game tabs, the app-wide tab, the list of
/// achievements with their pictures, ticks, rewards and progress, the two counters and the loading image.
/// </summary>
public sealed class ViewPopUpAchievements : ClientComponent
{
    public const string GameTabTemplate = "AchievementsGameTab";
    public const string GameEntryTemplate = "AchievementEntry";
    public const string LottoLemurEntryTemplate = "AchievementEntryLL";
    public const string TabPrefix = "Achiev";
    public const string GlobalSprite = "popups/achievements/btn_global";
    public const string GlobalSpriteOn = "popups/achievements/btn_global-on";
    public const string TabSprite = "popups/achievements/tab";
    public const string TabSpriteOn = "popups/achievements/tab-on";
    public const string Sound = "popup_achievements";
    public const string Jackpot = "Jackpot";

    public Element canvasPopUpAchievements = null!;
    public Element popUp = null!;
    public Element loadingImageAchievement = null!;
    public Element scrollAchievementsButtons = null!;
    public Element scrollRectAchievementsButtons = null!;
    public Element scrollAchievements = null!;
    public Element scrollRectAchievements = null!;
    public Element logrosCounterAchievements = null!;
    public Element medallasCounterAchievements = null!;
    public Element buttonLottoLemurAchievements = null!;
    public Element popUpAchievements = null!;

    /// <summary>The reward and progress texts of the entries listed now, in the order they were added.</summary>
    public List<Element> listReward = new();
    public List<Element> listProgress = new();

    private bool _found;
    private bool _tabPicturesLoading;

    public override void Awake() => Init();

    private void Init()
    {
        if (_found) return;
        canvasPopUpAchievements = FindElement("CanvasPopUpAchievements");
        popUp = Part(canvasPopUpAchievements, "PopUp");
        loadingImageAchievement = Part(canvasPopUpAchievements, "LoadingImageAchievement");
        scrollAchievementsButtons = Part(canvasPopUpAchievements, "ScrollAchievementsButtons");
        scrollRectAchievementsButtons = Part(canvasPopUpAchievements, "ScrollRectAchievementsButtons");
        scrollAchievements = Part(canvasPopUpAchievements, "ScrollAchievements");
        scrollRectAchievements = Part(canvasPopUpAchievements, "ScrollRectAchievements");
        logrosCounterAchievements = Part(canvasPopUpAchievements, "LogrosCounterAchievements");
        medallasCounterAchievements = Part(canvasPopUpAchievements, "MedallasCounterAchievements");
        buttonLottoLemurAchievements = Part(canvasPopUpAchievements, "ButtonLottoLemurAchievements");
        popUpAchievements = Part(canvasPopUpAchievements, "PopUpAchievements");
        _found = true;
        listReward = new();
        listProgress = new();
        setLanguage();
        canvasPopUpAchievements.Active = false;
        loadingImageAchievement.Active = false;
    }

    /// <summary>Height of one cell of the tab column.</summary>
    public float CellHeight => scrollAchievementsButtons.Grid?.CellSize.Y ?? 100f;

    public void setLanguage()
    {
        Init();
        SetText(popUpAchievements.FindDescendant("Title"), Languaje.getWords("achievements", "title"));
        SetText(popUpAchievements.FindDescendant("TextLogros"), Languaje.getWords("achievements", "title"));
        SetText(popUpAchievements.FindDescendant("TextMedallas"), Languaje.getWords("achievements", "medals"));
        SetText(Host.TryFindElement(ControllerPopUpAchievements.LobbyButton)?.FindDescendant("Text"), Languaje.getWords("achievements", "title"));
    }

    public void showAchievements()
    {
        Init();
        Host.Audio.PlayClip(Sound, 1f);
        StartCoroutine(TransitionPopUp.LeftToCenter(Host, popUp, 0.5f));
        canvasPopUpAchievements.Active = true;
    }

    public void closeAchievements()
    {
        Init();
        canvasPopUpAchievements.Active = false;
    }

    public void showLoading() { Init(); loadingImageAchievement.Active = true; }

    public void hideLoading() { Init(); loadingImageAchievement.Active = false; }

    public void cleanContentButtons()
    {
        Init();
        for (int i = scrollAchievementsButtons.Children.Count - 1; i >= 0; i--) Host.DestroyElement(scrollAchievementsButtons.Children[i]);
        FitColumn();
    }

    public void cleanContentAchievements()
    {
        Init();
        listReward = new();
        listProgress = new();
        for (int i = scrollAchievements.Children.Count - 1; i >= 0; i--) Host.DestroyElement(scrollAchievements.Children[i]);
        scrollAchievements.Position = Vector2.Zero;
        FitList();
    }

    /// <summary>A game tab "Achiev" + n at the end of the column, with the game's picture.</summary>
    public Element addgameButton(int n)
    {
        Init();
        var id = n.ToString(CultureInfo.InvariantCulture);
        var tab = Host.Instantiate(GameTabTemplate, scrollAchievementsButtons, TabPrefix + id);
        tab.Tag = id;
        // The column fills from the bottom up: the tabs, made from the last playable game back to the
        // first, read in the order of the sequence from the top, the first game's tab topmost.
        scrollAchievementsButtons.RemoveChild(tab);
        scrollAchievementsButtons.AddChild(tab, 0);
        FitColumn();
        if (_tabPicturesLoading) LoadTabPicture(tab);
        return tab;
    }

    /// <summary>The game pictures of the tabs, through the image cache; they are loaded when the pop-up is first needed.</summary>
    public void loadTabPictures()
    {
        Init();
        if (_tabPicturesLoading) return;
        _tabPicturesLoading = true;
        foreach (var tab in scrollAchievementsButtons.Children) LoadTabPicture(tab);
    }

    private void LoadTabPicture(Element tab)
    {
        if (tab.Tag is string id) StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, id, tab.FindDescendant("ImageGame") ?? tab));
    }

    /// <summary>The top tab of the column (the first game's, loaded first) is centred in the scroll area.</summary>
    public void firstPosition(int total)
    {
        Init();
        var p = scrollAchievementsButtons.Position;
        scrollAchievementsButtons.Position = new Vector2(p.X, -(CellHeight * 0.5f * (total - 1)));
    }

    /// <summary>Task: slides the column so that the tab is centred vertically in the scroll area.</summary>
    public IEnumerator SnapTo(Element target)
    {
        Init();
        var column = scrollAchievementsButtons;
        var q = ListSnap.PositionIn(Host, scrollRectAchievementsButtons, target);
        return moveTo(column.Position.X, column.Position.Y - q.Y, column, 0.15f);
    }

    public IEnumerator moveTo(float posX, float posY, Element org, float duration) =>
        ListSnap.MoveTo(Host.Clock, org, new Vector2(posX, posY), duration);

    /// <summary>Marks the game tab whose list is shown; null marks none.</summary>
    public void selectGameTab(Element? selected)
    {
        Init();
        foreach (var tab in scrollAchievementsButtons.Children)
            if (tab.FindDescendant("TabFrame") is { } frame) frame.Picture = ReferenceEquals(tab, selected) ? TabSpriteOn : TabSprite;
    }

    public void spriteLottoLemurButton(bool activo)
    {
        Init();
        buttonLottoLemurAchievements.Picture = activo ? GlobalSpriteOn : GlobalSprite;
    }

    /// <summary>One entry of a game's list; its picture comes through the image cache.</summary>
    public Element addAchievement(string gameId, string gameName, string achievId, bool achieve, string prizeCredits, string count,
        string prizeId, string repetitions)
    {
        var entry = AddEntry(GameEntryTemplate, "GameId" + gameId + "Achiev" + achievId, achieve, prizeCredits, count, repetitions);
        StartCoroutine(DownloaderImg.loadOrDownloadAchievement(Host, gameName, gameId, achievId, Part(entry, "Achievement")));
        return entry;
    }

    /// <summary>One entry of the app-wide list, labelled by its type.</summary>
    public Element addAchievementLL(string gameId, string achievId, bool achieve, string description, string prizeCredits,
        string repetitions, string type, string count)
    {
        var entry = AddEntry(LottoLemurEntryTemplate, "GameId" + gameId + "AchievLL" + achievId, achieve, prizeCredits, count, repetitions);
        var badge = Part(entry, "Achievement");
        var label = Part(badge, "Text");
        var gameImage = Part(badge, "GameImage");
        switch (type)
        {
            case "ALL_ACHIEVEMENTS":
                SetText(label, Languaje.getWords("achievements", "allInGame"));
                StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, gameId, gameImage));
                break;
            case "GAMES":
                SetText(label, Languaje.getWords("achievements", "rounds"));
                Host.DestroyElement(gameImage);
                break;
            case "JACKPOT":
                SetText(label, Jackpot);
                Host.DestroyElement(gameImage);
                break;
        }
        return entry;
    }

    private Element AddEntry(string template, string name, bool achieve, string prizeCredits, string count, string repetitions)
    {
        Init();
        var entry = Host.Instantiate(template, scrollAchievements, name);
        var reward = Part(entry, "TextReward");
        var progress = Part(entry, "TextProgress");
        listReward.Add(reward);
        listProgress.Add(progress);
        if (achieve)
        {
            SetText(reward, "");
            SetText(progress, "");
        }
        else
        {
            Host.DestroyElement(Part(entry, "Tick"));
            SetText(reward, RewardText(prizeCredits) ?? "");
            SetText(progress, count + " / " + repetitions);
        }
        FitList();
        return entry;
    }

    /// <summary>A prize in credits as whole tokens followed by "T" (25000 reads 250T); null when it is not an integer.</summary>
    public static string? RewardText(string? prizeCredits) =>
        long.TryParse(prizeCredits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var credits)
            ? (credits / 100).ToString(CultureInfo.InvariantCulture) + "T"
            : null;

    public void setLogrosCounter(int act, int max) => SetCounter(logrosCounterAchievements, act, max);

    public void setMedallasCounter(int act, int max) => SetCounter(medallasCounterAchievements, act, max);

    private void SetCounter(Element counter, int act, int max)
    {
        Init();
        SetText(counter.FindDescendant("TextAct"), act.ToString(CultureInfo.InvariantCulture));
        SetText(counter.FindDescendant("TextMax"), max.ToString(CultureInfo.InvariantCulture));
    }

    public void showTextProgress() => ShowTexts(progress: true);

    public void showTextReward() => ShowTexts(progress: false);

    private void ShowTexts(bool progress)
    {
        foreach (var e in listReward) e.Active = !progress;
        foreach (var e in listProgress) e.Active = progress;
    }

    // The grid places the cells; the scrolled content must be as tall as they are for the scroll limits.
    private void FitColumn() => ListSnap.FitGridHeight(scrollAchievementsButtons, 0f);

    private void FitList() => ListSnap.FitGridHeight(scrollAchievements, scrollRectAchievements.Size.Y);
}
