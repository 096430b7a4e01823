using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// The big draw: shows the lobby's roulette button while a big draw is available, asks the server for
/// this draw's prize, opens the wheel, and spins it onto that prize. The wheel is played at most once
/// per lobby visit: its play button is made touchable only when the lobby is created.
/// </summary>
public sealed class ControllerRoulette : ClientComponent
{
    [Resolved(Optional = true)] public ModalServerLogin? modalServerLogin;
    [Resolved(Optional = true)] public ViewCanvasLoading? viewCanvasLoading;
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved] public ViewRoulette viewRoulette = null!;
    [Resolved] public ModalRoulette modalRoulette = null!;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? modalServerRestoreLevel;

    public Element? buttonRoulette;

    /// <summary>The prize request is on its way; a second touch meanwhile sends nothing.</summary>
    public bool opening { get; private set; }

    public override void Start()
    {
        buttonRoulette = FindElement("ButtonRoulette");
        if (buttonRoulette.Button is { } open) open.Click += openRoulette;
        if (viewRoulette.PlayButton is { } play) play.Click += clickPlay;
        // The wheel has no way out but its spin: the back key does nothing while it is up.
        if (viewRoulette.canvasRoulette is { } wheel) Host.BackKey.Register(this, wheel, static () => { });
        checkRoulette();
    }

    /// <summary>True when a big-draw timer of the login is negative, false when all are at least 0, null when they cannot be read.</summary>
    public static bool? bigDrawAvailable(ModalServerLogin? login)
    {
        if (login == null) return null;
        static bool Read(string text, out int value) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        if (!Read(login.getHoursNextBigDraw(), out var h) | !Read(login.getMinutesNextBigDraw(), out var m) |
            !Read(login.getSecondsNextBigDraw(), out var s))
            return null;
        return h < 0 || m < 0 || s < 0;
    }

    /// <summary>Once, when the lobby is created: the roulette button (and a touchable play button) only while a big draw is available.</summary>
    public void checkRoulette()
    {
        if (bigDrawAvailable(modalServerLogin) == true)
        {
            buttonRoulette!.Active = true;
            viewRoulette.setInteractableButton(true);
        }
        else buttonRoulette!.Active = false;
    }

    /// <summary>The roulette button: the loading overlay while the server draws the prize.</summary>
    public void openRoulette()
    {
        if (opening) return;
        if (conn == null)
        {
            Log.Info("big draw: no web service client on this screen");
            return;
        }
        opening = true;
        viewCanvasLoading?.showLoading();
        StartCoroutine(conn.getBigDrawPrize(OnPrize));
    }

    /// <summary>The server's draw: the prizes on the wheel and the wheel shown, or the failure logged.</summary>
    public void OnPrize(CompletedRequest request)
    {
        opening = false;
        if (request.failed)
        {
            Log.Info("Error al abrir la ruleta");
            Log.Info(request.error!);
            viewCanvasLoading?.hideLoading();
            return;
        }
        try
        {
            modalRoulette.setRouletteInfo(ControllerConnection.cleanXML(request.text));
            viewCanvasLoading?.hideLoading();
            if (modalRoulette.getMultiplierBigDraw() == 2) viewRoulette.setTextDobuleMultiplier();
            viewRoulette.setPrices(modalRoulette.getAllPrizesBigDraw());
            viewRoulette.showRoulette();
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.Info("Error al cargar la ruleta");
            Log.Info(e.Message);
            viewCanvasLoading?.hideLoading();
        }
    }

    /// <summary>The play button, once: the spin onto the first segment that carries the prize (−1 when none does).</summary>
    public void clickPlay()
    {
        if (viewRoulette.PlayButton is { Interactable: false }) return;
        viewRoulette.setInteractableButton(false);
        int pos = Array.IndexOf(modalRoulette.getAllPrizesBigDraw(), modalRoulette.getPrizeBigDraw());
        viewRoulette.startRuleta(pos, modalRoulette.getFinalPrizeBigDraw(), modalRoulette.getBalanceCredits());
        modalServerRestoreLevel?.setCreditsCounter(modalRoulette.getBalanceCredits());
    }
}
