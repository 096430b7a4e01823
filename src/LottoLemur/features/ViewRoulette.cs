using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// The big-draw wheel: sixteen prize labels on the turning "RoulettePrizes" (segment i comes to rest
/// under the arrow at a rotation of i × 22.5 degrees), the blinking play button, the seven-second spin
/// onto the server's prize, the lights and particles of the win; and the lobby button's pulsing glow.
/// </summary>
public sealed class ViewRoulette : ClientComponent
{
    public const int Segments = 16;
    public const float SegmentDegrees = 22.5f;
    public const float SpinSeconds = 7f;
    public const float IdleDegreesPerSecond = 8f;
    public const int LightFlashes = 15;
    public const string PlaySprite = "popups/roulette/btn_play";
    public const string PlaySpriteLit = "popups/roulette/btn_play_on";
    public const string LightsSprite1 = "popups/roulette/llums01";
    public const string LightsSprite2 = "popups/roulette/llums02";
    public const string OpenSound = "roulette_open";
    public const string SpinSound = "roulette_spin";
    public const string StopSound = "roulette_stop";
    private static readonly WaitForSeconds PlayBlink = new(0.5f);
    private static readonly WaitForSeconds LightsStep = new(0.15f);

    /// <summary>The wheel idles and the play button blinks until the player touches play.</summary>
    public bool waitingPlayer = true;
    /// <summary>The lobby button's glow pulses until the wheel opens.</summary>
    public bool waitingPlayerLobby = true;

    public Element? canvasRoulette;
    public Element? roulettePrizes;
    public Element? buttonRoulette;
    public Element? rouletteLobby;
    public Element? buttonRoulettePlay;
    public Element? ruletaFinish;
    public Element? lightsRoulette;
    public Element? particlesRouletteExterior;
    public Element? particlesRoulettePrize;
    public Element? textArrowDescription;
    public Element? rouletteGlow;
    private Element? _rays;

    [Resolved(Optional = true)] public ViewPopUpTokens? viewPopUpTokens;
    [Resolved(Optional = true)] public ViewPila? viewPila;

    /// <summary>True from the play touch until the wheel stops.</summary>
    public bool spinning { get; private set; }

    /// <summary>When the lobby is created: the objects, the texts, the win's decorations hidden, the glow pulsing.</summary>
    public override void Awake()
    {
        FindObjects();
        setLanguage();
        canvasRoulette!.Active = false;
        particlesRoulettePrize!.Active = false;
        ruletaFinish!.Active = false;
        lightsRoulette!.Active = false;
        StartCoroutine(glowLoop());
    }

    private void FindObjects()
    {
        if (canvasRoulette != null) return;
        canvasRoulette = FindElement("CanvasRoulette");
        roulettePrizes = FindElement("RoulettePrizes");
        buttonRoulette = FindElement("ButtonRoulette");
        rouletteLobby = FindElement("RouletteLobby");
        buttonRoulettePlay = FindElement("ButtonRoulettePlay");
        ruletaFinish = FindElement("RuletaFinish");
        lightsRoulette = FindElement("LightsRoulette");
        particlesRouletteExterior = FindElement("ParticlesRouletteExterior");
        particlesRoulettePrize = FindElement("ParticlesRoulettePrize");
        textArrowDescription = FindElement("RuletaArrow/TextArrowDescription");
        rouletteGlow = FindElement("Roulette_glow");
        _rays = Host.TryFindElement("RouletteRays");
    }

    public ButtonBehaviour? PlayButton
    {
        get { FindObjects(); return buttonRoulettePlay!.Button; }
    }

    public void setLanguage()
    {
        FindObjects();
        SetText(buttonRoulettePlay!.FindDescendant("Text"), Languaje.getWords("roulette", "play"));
        SetText(buttonRoulette!.FindDescendant("Text"), Languaje.getWords("roulette", "play"));
        SetText(textArrowDescription, Languaje.getWords("roulette", "info1"));
    }

    public void setTextDobuleMultiplier() => SetText(textArrowDescription, Languaje.getWords("roulette", "info2"));

    /// <summary>Segment i's label ("Price" + i) shows prize i; fewer than sixteen prizes is an error after the labels it could set.</summary>
    public void setPrices(long[] arrayPrices)
    {
        FindObjects();
        for (int i = 0; i < Segments; i++)
        {
            if (i >= arrayPrices.Length) throw new ArgumentException($"the wheel has {Segments} segments; the answer gives {arrayPrices.Length} prizes");
            var label = roulettePrizes!.Child("Price" + i.ToString(CultureInfo.InvariantCulture))
                        ?? throw new MissingElementException($"the wheel has no label \"Price{i}\"");
            SetText(label, arrayPrices[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    public void setInteractableButton(bool state)
    {
        if (PlayButton is { } b) b.Interactable = state;
    }

    /// <summary>The wheel opens: the lobby button and its glow go, the canvas shows, the play button blinks, the stack button returns.</summary>
    public void showRoulette()
    {
        FindObjects();
        waitingPlayerLobby = false;
        buttonRoulette!.Active = false;
        Host.Audio.PlayClip(OpenSound);
        canvasRoulette!.Active = true;
        StartCoroutine(buttonBlink());
        viewPila?.showPila();
    }

    public bool isShown => canvasRoulette?.Active == true;

    /// <summary>Six full turns in the negative sense less pos segments, so that segment pos rests under the arrow.</summary>
    public static float getTotalDegrees(int pos) => (float)(pos * 22.5d) - 2160f;

    public override void Update()
    {
        float dt = DeltaTime;
        if (waitingPlayer && rouletteLobby != null) rouletteLobby.Rotation += dt * IdleDegreesPerSecond;
        if (_rays != null && canvasRoulette!.Active) _rays.Rotation = (_rays.Rotation - dt * 6f) % 360f;
    }

    /// <summary>The spin onto segment pos, then the lights, then the tokens pop-up with the prize and the new balance.</summary>
    public TaskHandle startRuleta(int pos, long finalPrize, long finalBalance) => StartCoroutine(Spin(pos, finalPrize, finalBalance));

    private IEnumerator Spin(int pos, long finalPrize, long finalBalance)
    {
        FindObjects();
        Host.Audio.PlayLoop(SpinSound);
        waitingPlayer = false;
        spinning = true;
        var wheel = roulettePrizes!;
        float start = (wheel.Rotation % 360f + 360f) % 360f;
        float end = getTotalDegrees(pos);
        float t = 0f;
        while (t < 1f)
        {
            t += DeltaTime / SpinSeconds;
            float s = Easing.SmoothStep(0f, 1f, t);
            wheel.Rotation = s >= 1f ? end : start + (end - start) * s;
            yield return null;
        }
        spinning = false;
        Host.Audio.StopLoop();
        Host.Audio.PlayClip(StopSound);
        ruletaFinish!.Active = true;
        particlesRouletteExterior!.Active = false;
        lightsRoulette!.Active = true;
        particlesRoulettePrize!.Active = true;
        for (int i = 0; i < LightFlashes; i++)
        {
            lightsRoulette.Picture = i % 2 == 0 ? LightsSprite1 : LightsSprite2;
            yield return LightsStep;
        }
        canvasRoulette!.Active = false;
        viewPopUpTokens?.showPopUpTokens(finalPrize, finalBalance);
    }

    /// <summary>The play button's two sprites in turn, the lit one first, every 0.5 seconds while the wheel waits.</summary>
    public IEnumerator buttonBlink() =>
        Pulses.Sprites(buttonRoulettePlay!, PlaySpriteLit, PlaySprite, PlayBlink, () => waitingPlayer, PlaySprite);

    /// <summary>The lobby button's glow: from full opacity down to nothing, then back up, a second each way, while the flag holds.</summary>
    public IEnumerator glowLoop() => Pulses.Glow(rouletteGlow!, Host.Clock, () => waitingPlayerLobby);

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}
