using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// The stack draw's widget: the countdown to the next draw, the five stack elements, the collect button
/// with its blinking, and the prize pop-up. States: Counting (countdown running), Due (collect button
/// shown and blinking with the next empty element), Collecting (button shown and still, until the answer).
/// </summary>
public sealed class ViewPila : ClientComponent
{
    public const int Elements = 5;
    public const string CollectSprite = "popups/specialBonus/btn_collect";
    public const string CollectSpriteLit = "popups/specialBonus/btn_collect2";
    public const string StackSound = "stack_prize";
    private static readonly WaitForSeconds ButtonBlink = new(0.3f);
    private static readonly WaitForSeconds StackBlink = new(0.85f);

    public readonly Countdown countdown = new();
    public int hours { get => countdown.hours; set => countdown.hours = value; }
    public int minutes { get => countdown.minutes; set => countdown.minutes = value; }
    public float seconds { get => countdown.seconds; set => countdown.seconds = value; }

    public int currentElementsStack;
    public bool timer;
    public bool waitingPlayer;

    public TimeAway timeAway = null!;
    public DateTime lastMinimize => timeAway.lastMinimize;
    public double minimizedSeconds => timeAway.minimizedSeconds;
    public int focusCounter => timeAway.focusCounter;

    public readonly List<Element> listPilas = new();

    public Element? canvasPopUpPila;
    public Element? popUps;
    public Element? buttonPila;
    public Element? textPilaTokens;
    public Element? imageTokensPower;
    public Element? imageTokensMegaBonus;
    public Element? buttonCollectPila;
    public Element? popUpTokensPila;
    public ModalServerLogin? modalServerLogin;

    private readonly Element?[] _pilas = new Element?[Elements];
    private Element? _textTimer;
    private TaskHandle? _blinkButton;
    private TaskHandle? _blinkStack;
    private IDisposable? _notices;

    public override void Awake()
    {
        timeAway = new TimeAway(Host.Services.WallClock.GetUtcNow().UtcDateTime);
        FindObjects();
        setLanguage();
        hidePopUp();
    }

    /// <summary>When the lobby is created: the countdown and the stack of the login, then whether the roulette takes the button's place.</summary>
    public override void Start()
    {
        _notices = timeAway.Follow(Host.Services.Notices, Host.Services.WallClock, GoToMaximize);
        var login = modalServerLogin;
        if (login == null || !TryLoginTime(login, out var h, out var m, out var s, out var n))
        {
            Log.Info("stack draw: the login answer has no stack draw time; the stack is not shown");
            buttonPila!.Active = false;
            return;
        }
        setPila(h, m, s, n);
        checkRouletteIsActive();
    }

    public override void OnDestroy() => _notices?.Dispose();

    private static bool TryLoginTime(ModalServerLogin login, out int h, out int m, out float s, out int n)
    {
        m = 0;
        s = 0;
        n = 0;
        return int.TryParse(login.getHoursNextStackDraw(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out h)
               & int.TryParse(login.getMinutesNextStackDraw(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out m)
               & float.TryParse(login.getSecondsNextStackDraw(), NumberStyles.Float, CultureInfo.InvariantCulture, out s)
               & int.TryParse(login.getCurrentElementsStackDraw(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
    }

    private void FindObjects()
    {
        if (canvasPopUpPila != null) return;
        modalServerLogin = TryFind<ModalServerLogin>();
        canvasPopUpPila = FindElement("CanvasPopUpPila");
        popUps = canvasPopUpPila.FindDescendant("PopUps") ?? canvasPopUpPila;
        buttonPila = FindElement("ButtonPila");
        for (int i = 0; i < Elements; i++) _pilas[i] = Host.TryFindElement("Pila" + (i + 1).ToString(CultureInfo.InvariantCulture));
        textPilaTokens = FindElement("TextPilaTokens");
        imageTokensPower = FindElement("ImageTokensPower");
        imageTokensMegaBonus = FindElement("ImageTokensMegaBonus");
        buttonCollectPila = FindElement("ButtonCollectPila");
        popUpTokensPila = FindElement("PopUpTokensPila");
    }

    /// <summary>The texts of the pop-up and the collect button in the player's language.</summary>
    public void setLanguage()
    {
        FindObjects();
        SetText(popUpTokensPila!.FindDescendant("Title"), Languaje.getWords("stack", "title"));
        SetText(popUpTokensPila.FindDescendant("Description"), Languaje.getWords("stack", "prize"));
        SetText(popUpTokensPila.FindDescendant("ButtonAcceptTokens")?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
        SetText(buttonCollectPila!.FindDescendant("Text"), Languaje.getWords("stack", "collect"));
    }

    /// <summary>The button that collects the draw, for the controller to listen to.</summary>
    public ButtonBehaviour? CollectButton => buttonCollectPila?.Button;

    /// <summary>The pop-up's accept button.</summary>
    public ButtonBehaviour? AcceptButton => popUpTokensPila?.FindDescendant("ButtonAcceptTokens")?.Button;

    /// <summary>New time and stack: the elements redrawn, then the countdown runs or the draw is due.</summary>
    public void setPila(int hoursSet, int minutesSet, float secondsSet, int currentElementsStackDrawSet)
    {
        countdown.Set(hoursSet, minutesSet, secondsSet);
        _textTimer = Host.TryFindElement("TextTimerPila");
        currentElementsStack = currentElementsStackDrawSet;
        setListPila();
        disableStacks();
        fillStacksCompleted();
        checkStatus();
    }

    public void setListPila()
    {
        listPilas.Clear();
        foreach (var p in _pilas)
            if (p != null) listPilas.Add(p);
    }

    public void disableStacks()
    {
        foreach (var p in listPilas) p.Active = false;
    }

    public void fillStacksCompleted()
    {
        int filled = Math.Min(currentElementsStack, listPilas.Count);
        for (int i = 0; i < filled; i++) listPilas[i].Active = true;
    }

    /// <summary>Due when no time is left: waits for the player with both blinks; otherwise the countdown runs.</summary>
    public void checkStatus()
    {
        if (countdown.IsZero)
        {
            waitingPlayer = true;
            timer = false;
            // A second "due" must not run a second pair of blinks.
            StopCoroutine(_blinkButton);
            StopCoroutine(_blinkStack);
            _blinkButton = StartCoroutine(blinkButton());
            _blinkStack = StartCoroutine(blinkStack(currentElementsStack + 1));
            buttonCollectPila!.Active = true;
        }
        else
        {
            buttonCollectPila!.Active = false;
            timer = true;
        }
    }

    /// <summary>The stack button gives way to the roulette while a big draw is available (a negative big-draw timer).</summary>
    public void checkRouletteIsActive()
    {
        FindObjects();
        buttonPila!.Active = ControllerRoulette.bigDrawAvailable(modalServerLogin) != true;
    }

    public void showPila()
    {
        FindObjects();
        buttonPila!.Active = true;
    }

    public bool isShown => buttonPila?.Active == true;

    public override void Update()
    {
        timeAway.Frame(DeltaTime);
        if (timer) updateTimerUI(DeltaTime);
    }

    /// <summary>One frame of the countdown.</summary>
    public void updateTimerUI(float dt)
    {
        seconds -= dt;
        if (hours == 0 && minutes == 0 && seconds < 1f)
        {
            checkStatus();
        }
        else if (seconds <= 0f)
        {
            if (hours > 0 || minutes > 0)
            {
                minutes--;
                seconds = 60f;
            }
            else checkStatus();
        }
        else if (minutes < 0)
        {
            hours--;
            minutes = 59;
        }
        if (hours < 0) hours = 0;
        SetText(_textTimer, countdown.Text());
    }

    /// <summary>The catch-up after time away: whole seconds off the countdown, never lengthening it.</summary>
    public void GoToMaximize(double missedSeconds) => countdown.CatchUp(missedSeconds, wholeSeconds: true);

    /// <summary>The prize: the stack sound, the picture for the stack (mega bonus when it emptied), the tokens, the scale-in.</summary>
    public void showPopUp(int stacks, int tokens)
    {
        FindObjects();
        Host.Audio.PlayClip(StackSound, 1f);
        imageTokensPower!.Active = stacks != 0;
        imageTokensMegaBonus!.Active = stacks == 0;
        SetText(textPilaTokens, tokens.ToString(CultureInfo.InvariantCulture) + " TOKENS");
        if (AcceptButton is { } accept) accept.Interactable = true;
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, popUps!, 0.2f));
        canvasPopUpPila!.Active = true;
    }

    public void hidePopUp()
    {
        FindObjects();
        canvasPopUpPila!.Active = false;
    }

    public bool isPopUpShown => canvasPopUpPila?.Active == true;

    /// <summary>The collect button's two sprites in turn, the lit one first, every 0.3 seconds while the draw waits.</summary>
    public IEnumerator blinkButton() =>
        Pulses.Sprites(buttonCollectPila!, CollectSpriteLit, CollectSprite, ButtonBlink, () => waitingPlayer, CollectSprite);

    /// <summary>The first empty element (1-based) shown and hidden in turn every 0.85 seconds; none when the stack is full.</summary>
    public IEnumerator blinkStack(int stack)
    {
        if (stack < 1 || stack > listPilas.Count) yield break;
        var element = listPilas[stack - 1];
        bool visible = true;
        while (waitingPlayer)
        {
            element.Active = visible;
            visible = !visible;
            yield return StackBlink;
        }
    }

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}
