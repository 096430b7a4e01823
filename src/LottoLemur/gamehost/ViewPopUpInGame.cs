/*
 * Runs a queue of celebrations above the game. openPopUps copies the records and shows the first;
 * showPopUp fills the body that fits the type, hides the web view and takes the record off the
 * queue. Both the accept button and the clock in Update lead to closePopUp, which shows the next
 * record or, after the last, brings the game back and resumes it. The flag popUpActive ties these
 * together: it decides whether newcomers wait and whether a close does anything. The caller pauses
 * the game before opening; here it is only resumed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>
/// The celebration pop-ups over the game: level-ups (level only, with a new game, with a new game and a
/// new bet) and achievements, shown one after the other with fireworks, confetti and the fireworks sound,
/// the game's view hidden meanwhile. Each closes on its button or by itself after 10 seconds; the level
/// prize is counted into the balance; after the last one the game comes back and resumes.
/// </summary>
public sealed class ViewPopUpInGame : ClientComponent
{
    public const float TIME_CLOSE_POPUP = 10f;
    public const string FIREWORKS_SOUND = "popup_fireworks";
    public const float ENTRANCE_SECONDS = 0.3f;
    public const string MEDALS = "ranking/medals/";

    /// <summary>Panel widths of the bodies: one, two and three columns, and the achievement.</summary>
    private static readonly Vector2 SimpleSize = new(460, 520), DoubleSize = new(820, 520), TripleSize = new(1150, 520), LogroSize = new(720, 520);

    /// <summary>
    /// Records still waiting. The one on screen has already been taken off, so an empty list in
    /// closePopUp means that the last one was showing.
    /// </summary>
    public List<PopUp> listPopUps = new();
    /// <summary>
    /// A level prize in hundredths of a token, set by showPopUp and put back to zero by closePopUp.
    /// An achievement leaves it untouched.
    /// </summary>
    public long tokensEarned;
    /// <summary>
    /// Seconds the present pop-up has been up, counting upwards; showPopUp starts it again at zero
    /// for each record.
    /// </summary>
    public float timeOut;
    public bool popUpActive;

    public Element? canvasPopUpInGame;
    public Element? canvasBasePopUpInGame;
    public Element? buttonAccept;
    /// <summary>
    /// The four bodies share one panel and each show method only switches its own on, so HideBodies
    /// has to run between two pop-ups.
    /// </summary>
    public Element? popUpSimple, popUpDouble, popUpTriple, popUpLogro;
    public Element? confetti1, confetti2;

    [Resolved] public ControllerWebView controllerWebView = null!;
    [Resolved(Optional = true)] public ViewLobbyCounters? viewLobbyCounters;

    private CelebrationEffects? _effects;
    /// <summary>
    /// The pending return of the fireworks loop, kept so that a further close can cancel it and
    /// start the wait anew.
    /// </summary>
    private TaskHandle? _soundBack;

    /// <summary>The pop-up on screen now, for tests and the developer's eye.</summary>
    public PopUp? current { get; private set; }

    public CelebrationEffects? effects => _effects;

    public override void Awake() => Init();

    /// <summary>
    /// Wires the button and hides the canvas, the bodies and the effects, so that nothing shows
    /// until openPopUps.
    /// </summary>
    public override void Start()
    {
        Init();
        setLanguage();
        if (buttonAccept?.Button is { } b) b.Click += closePopUp;
        HideBodies();
        canvasPopUpInGame!.Active = false;
        _effects!.SetParticles(false);
        _effects.ShowConfetti(false);
    }

    /// <summary>
    /// Looks the elements up once, with the canvas field as the mark that it has been done. Awake,
    /// Start and openPopUps all call it, so whichever runs first finds the elements ready.
    /// </summary>
    private void Init()
    {
        if (canvasPopUpInGame != null) return;
        canvasPopUpInGame = FindElement("CanvasPopUpInGame");
        canvasBasePopUpInGame = canvasPopUpInGame.FindDescendant("CanvasBasePopUpInGame");
        buttonAccept = canvasBasePopUpInGame?.FindDescendant("ButtonAccept");
        popUpSimple = canvasPopUpInGame.FindDescendant("PopUpSimple");
        popUpDouble = canvasPopUpInGame.FindDescendant("PopUpDouble");
        popUpTriple = canvasPopUpInGame.FindDescendant("PopUpTriple");
        popUpLogro = canvasPopUpInGame.FindDescendant("PopUpLogro");
        confetti1 = canvasPopUpInGame.FindDescendant("Confetti1");
        confetti2 = canvasPopUpInGame.FindDescendant("Confetti2");
        _effects = new CelebrationEffects(canvasPopUpInGame);
    }

    /// <summary>
    /// Only the button is worded here; the bodies fetch their words each time they are filled.
    /// </summary>
    public void setLanguage() => SetText(buttonAccept?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));

    public override void Update()
    {
        if (!popUpActive)
        {
            _effects?.ShowConfetti(false);
            return;
        }
        var dt = DeltaTime;
        _effects!.ShowConfetti(true);
        _effects.Step(dt);
        timeOut += dt;
        // The limit must be passed, not just reached: with frames of 0.25 seconds the 40th brings
        // the count to exactly 10 and the 41st closes the pop-up.
        if (timeOut > TIME_CLOSE_POPUP) closePopUp();
    }

    /// <summary>Shows the records one after the other, the first now.</summary>
    public void openPopUps(List<PopUp> list)
    {
        Init();
        if (list.Count == 0) return;
        if (popUpActive)
        {
            // Still celebrating: the newcomers wait their turn.
            listPopUps.AddRange(list);
            return;
        }
        _effects!.SetParticles(true);
        Host.Audio.PlayLoop(FIREWORKS_SOUND);
        for (int i = 0; i < list.Count - 1; i++) Log.Info("abriremos: " + list[i].type);
        // A copy, because showPopUp removes records from the front and the caller's list must not
        // shrink with it.
        listPopUps = new List<PopUp>(list);
        canvasPopUpInGame!.Active = true;
        canvasPopUpInGame.SetAsLastSibling();
        showPopUp();
    }

    /// <summary>
    /// Shows the record at the front of the queue. openPopUps calls it for the first and closePopUp
    /// for each further one, and every record gets its full time because the clock restarts here.
    /// </summary>
    public void showPopUp()
    {
        if (listPopUps.Count == 0) return;
        timeOut = 0;
        popUpActive = true;
        var popUp = listPopUps[0];
        current = popUp;
        switch (popUp.type)
        {
            case PopUp.ONLY_LEVEL:
                tokensEarned = LevelRules.figure(popUp.tokens);
                showPopUpSimple(popUp);
                break;
            case PopUp.GAME_UNLOCKED:
                tokensEarned = LevelRules.figure(popUp.tokens);
                showPopUpDouble(popUp);
                break;
            case PopUp.LEVEL_GAME_BET:
                tokensEarned = LevelRules.figure(popUp.tokens);
                showPopUpTriple(popUp);
                break;
            case PopUp.ACHIEVEMENT:
                showPopUpLogro(popUp);
                break;
            // An unknown type fills no body but still counts as up, so the button or the clock
            // closes it and the queue moves on.
            default:
                Log.Info("ViewPopUpInGame: no pop-up of type \"" + popUp.type + "\"");
                break;
        }
        controllerWebView.hideWebView();
        listPopUps.RemoveAt(0);
        if (canvasBasePopUpInGame != null) StartCoroutine(TransitionPopUp.ScaleOverTime(Host, canvasBasePopUpInGame, ENTRANCE_SECONDS));
    }

    public void showPopUpSimple(PopUp popUp)
    {
        Size(SimpleSize);
        FillLevel(popUpSimple!, popUp);
        popUpSimple!.Active = true;
    }

    public void showPopUpDouble(PopUp popUp)
    {
        Size(DoubleSize);
        FillLevel(popUpDouble!, popUp);
        FillGame(popUpDouble!, popUp);
        popUpDouble!.Active = true;
    }

    /// <summary>
    /// Adds a third column to the double layout, where the new bet stands once inside the sentence
    /// and once alone in TextBet.
    /// </summary>
    public void showPopUpTriple(PopUp popUp)
    {
        Size(TripleSize);
        FillLevel(popUpTriple!, popUp);
        FillGame(popUpTriple!, popUp);
        var content3 = popUpTriple!.FindDescendant("Content3");
        SetText(content3?.FindDescendant("Text1"), Languaje.getWords("unlockBetDenom", "title"));
        SetText(content3?.FindDescendant("Text2"),
            "¡" + Languaje.getWords("unlockBetDenom", "unlockBet1") + popUp.betUnlocked + Languaje.getWords("unlockBetDenom", "unlockBet2"));
        SetText(content3?.FindDescendant("TextBet"), popUp.betUnlocked);
        popUpTriple.Active = true;
    }

    /// <summary>
    /// Chooses between two layouts by the game id. Exactly "0" gives the badge in Content1 with its
    /// label and repetitions; any other text, even an empty one, gives the pictures of the game and
    /// its achievement in Content2. A record for game 5 and achievement 12 takes the second. Both
    /// contents are switched each time, since the same body serves one achievement after another.
    /// </summary>
    public void showPopUpLogro(PopUp popUp)
    {
        Size(LogroSize);
        var body = popUpLogro!;
        SetText(body.FindDescendant("TitlePopUpInGame/Text"), Languaje.getWords("achievementEarned", "title"));
        // The name Text1 is used both here and inside Content1/Image1, so the lookup goes child by
        // child.
        var bodyText1 = body.Child("Text1");
        SetText(bodyText1, Languaje.getWords("achievementEarned", "prizeText"));
        var content1 = body.Child("Content1")!;
        var content2 = body.Child("Content2")!;
        if (popUp.achievementGameId == "0")
        {
            content1.Active = true;
            content2.Active = false;
            var image1 = content1.Child("Image1")!;
            var label = image1.Child("Text1");
            var repetitions = image1.Child("TextRepetitions");
            var imageGame = image1.Child("ImageGame")!;
            var imageMedal = content1.Child("ImageMedal")!;
            switch (popUp.achievementType)
            {
                case "ALL_ACHIEVEMENTS":
                    SetText(label, Languaje.getWords("achievements", "allInGame"));
                    // Replaces the general prize line written before the layout was chosen.
                    SetText(bodyText1, Languaje.getWords("achievementEarned", "prizeTextMedal"));
                    SetText(repetitions, "");
                    // Each case sets both pictures on or off, because the body keeps the state of
                    // the achievement shown before, and the badge position further down depends on
                    // the medal.
                    imageGame.Active = true;
                    imageMedal.Active = true;
                    StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, popUp.gameIdAllAchievements, imageGame));
                    var medal = MEDALS + popUp.gameIdAllAchievements;
                    // The id becomes part of an asset path, so it is checked first. Id "12" looks
                    // for "ranking/medals/12.png" and sets the picture without the extension; if
                    // the check or the file fails, the element keeps the picture it had.
                    if (SafePath.IsPlainName(popUp.gameIdAllAchievements) && Host.Storage.AssetExists(medal + ".png")) imageMedal.Picture = medal;
                    break;
                case "JACKPOT":
                    SetText(label, "Jackpot");
                    SetText(repetitions, popUp.achievementRepetitions);
                    imageGame.Active = false;
                    imageMedal.Active = false;
                    break;
                case "GAMES":
                    SetText(label, Languaje.getWords("achievements", "rounds"));
                    SetText(repetitions, popUp.achievementRepetitions);
                    imageGame.Active = false;
                    imageMedal.Active = false;
                    break;
            }
            // The badge stands in the middle alone, or to the left of the medal.
            image1.Position = new Vector2(imageMedal.Active ? -90 : 0, image1.Position.Y);
        }
        else
        {
            content1.Active = false;
            content2.Active = true;
            // Both pictures load in coroutines, so the body is switched on without waiting for
            // them.
            StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, popUp.achievementGameId, content2.Child("Image1")!));
            StartCoroutine(DownloaderImg.loadOrDownloadAchievement(Host, null, popUp.achievementGameId, popUp.achievementId, content2.Child("Image2")!));
        }
        // The prize is in hundredths: "2550" is shown as "25T".
        SetText(body.Child("Text2"), Tokens(popUp.tokens) + "T");
        body.Active = true;
    }

    /// <summary>Accept (or the time-out): the next pop-up, or the game back; the level prize counts into the balance.</summary>
    public void closePopUp()
    {
        // A close with nothing up must do nothing, or a late click would show the web view and
        // resume the game again.
        if (!popUpActive) return;
        // Cleared before the queue is looked at; showPopUp sets it again, so further down it tells
        // whether another pop-up has taken over.
        popUpActive = false;
        current = null;
        HideBodies();
        if (listPopUps.Count == 0)
        {
            Host.Audio.StopLoop();
            _effects!.SetParticles(false);
            _effects.ShowConfetti(false);
            // Reached only when the queue is empty, so the game stays hidden and paused between
            // two pop-ups.
            controllerWebView.showWebView();
            controllerWebView.resumePhaser();
            canvasPopUpInGame!.Active = false;
        }
        else showPopUp();
        if (tokensEarned > 0)
        {
            if (viewLobbyCounters != null)
            {
                StartCoroutine(viewLobbyCounters.incrementBalance(tokensEarned));
                // The count takes the one looping sound; the fireworks come back after it while pop-ups are up.
                if (popUpActive) { StopCoroutine(_soundBack); _soundBack = StartCoroutine(FireworksBack()); }
            }
            // Cleared so that the next close does not count the same amount again, and also when
            // there is no balance view to count it.
            tokensEarned = 0;
        }
    }

    /// <summary>
    /// Waits slightly longer than the balance count, then checks the flag again: the last pop-up
    /// may have closed meanwhile, and the loop would then play on over the resumed game.
    /// </summary>
    private IEnumerator FireworksBack()
    {
        yield return new WaitForSeconds(ViewLobbyCounters.CountSeconds + 0.05f);
        if (popUpActive) Host.Audio.PlayLoop(FIREWORKS_SOUND);
    }

    /// <summary>
    /// Fills the column that all three level bodies share, each having its own Content1. A prize of
    /// "2550" reads "25 TOKENS".
    /// </summary>
    private void FillLevel(Element body, PopUp popUp)
    {
        SetText(body.FindDescendant("TitlePopUpInGame/Text"), Languaje.getWords("levelUp", "title"));
        var content1 = body.FindDescendant("Content1");
        SetText(content1?.FindDescendant("Text1"), Languaje.getWords("levelUp", "message1"));
        SetText(content1?.FindDescendant("Text2"), Languaje.getWords("levelUp", "message2"));
        SetText(content1?.FindDescendant("Text3"), Languaje.getWords("levelUp", "message4"));
        SetText(content1?.FindDescendant("Image1/TextLevel"), popUp.levelUp);
        SetText(content1?.FindDescendant("Image2/TextTokens"), Tokens(popUp.tokens) + " TOKENS");
    }

    /// <summary>
    /// Shared by the double and triple bodies. The record's gameUnlocked text selects the picture,
    /// which loads in a coroutine; without an Image1 only the texts are set.
    /// </summary>
    private void FillGame(Element body, PopUp popUp)
    {
        var content2 = body.FindDescendant("Content2");
        SetText(content2?.FindDescendant("Text1"), Languaje.getWords("levelUp", "message1Game"));
        SetText(content2?.FindDescendant("Text2"), Languaje.getWords("levelUp", "message2Game"));
        if (content2?.Child("Image1") is { } image) StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, popUp.gameUnlocked, image));
    }

    private void Size(Vector2 size)
    {
        if (canvasBasePopUpInGame != null) canvasBasePopUpInGame.SizeDelta = size;
    }

    private void HideBodies()
    {
        foreach (var b in new[] { popUpSimple, popUpDouble, popUpTriple, popUpLogro })
            if (b != null) b.Active = false;
    }

    /// <summary>Whole tokens of an amount in hundredths, the remainder dropped.</summary>
    public static string Tokens(string hundredths) => (LevelRules.figure(hundredths) / 100).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing element, or one without text, is passed over silently, so callers can chain
    /// lookups unchecked. A misspelt element name therefore raises no error and shows only as a
    /// label that does not change.
    /// </summary>
    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}
