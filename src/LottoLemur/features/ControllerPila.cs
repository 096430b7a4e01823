using System.Collections;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>Collects the stack draw from the server, hands the answer to the widget and the stored balance, closes the prize pop-up.</summary>
public sealed class ControllerPila : ClientComponent
{
    public const float ClosePopUpSeconds = 1.5f;

    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public ViewCanvasLoading? viewCanvasLoading;
    [Resolved] public ModalPila modalPila = null!;
    [Resolved] public ViewPila viewPila = null!;
    [Resolved(Optional = true)] public ViewCoins? viewCoins;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? modalServerRestoreLevel;

    /// <summary>A collect request is on its way; a second touch meanwhile sends nothing.</summary>
    public bool collecting { get; private set; }

    public override void Start()
    {
        if (viewPila.CollectButton is { } collect) collect.Click += buttonCollectPila;
        if (viewPila.AcceptButton is { } accept) accept.Click += buttonCollectPopUp;
        if (viewPila.canvasPopUpPila is { } popUp) Host.BackKey.Register(this, popUp, buttonCollectPopUp);
    }

    /// <summary>The collect button: the blinks stop, the loading overlay shows, the draw is asked for.</summary>
    public void buttonCollectPila()
    {
        if (collecting) return;
        viewPila.waitingPlayer = false;
        if (conn == null)
        {
            Log.Info("stack draw: no web service client on this screen");
            return;
        }
        collecting = true;
        viewCanvasLoading?.showLoading();
        StartCoroutine(conn.getStackDraw(OnStackDraw));
    }

    /// <summary>The answer: the prize pop-up when there is a prize, the stored balance, the widget's new time and stack.</summary>
    public void OnStackDraw(CompletedRequest request)
    {
        collecting = false;
        try
        {
            if (request.failed)
            {
                Log.Info("Error al cobrar pila");
                Log.Info(request.error!);
                return;
            }
            var clean = ControllerConnection.cleanXML(request.text);
            Log.Info(clean);
            modalPila.setPilaInfo(clean);
            viewCanvasLoading?.hideLoading();
            if (modalPila.getFinalPrize() > 0)
            {
                viewPila.showPopUp(modalPila.getCurrentElementsStackDraw(), modalPila.getFinalPrize());
                modalServerRestoreLevel?.setCreditsCounter(modalPila.getCreditsCounter());
            }
            viewPila.setPila(modalPila.getHoursNextStackDraw(), modalPila.getMinutesNextStackDraw(),
                modalPila.getSecondsNextStackDraw(), modalPila.getCurrentElementsStackDraw());
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Info("Error al cargar la pila de nuevo");
            Log.Info(e.Message);
        }
        finally
        {
            viewCanvasLoading?.hideLoading();
        }
    }

    /// <summary>The pop-up's accept button: the coin shower to the new balance at once, the pop-up gone 1.5 seconds later.</summary>
    public void buttonCollectPopUp()
    {
        if (viewPila.AcceptButton is { } accept)
        {
            if (!accept.Interactable) return;
            accept.Interactable = false;
        }
        StartCoroutine(closePopUp());
        viewCoins?.startAnimation(modalPila.getCreditsCounter());
    }

    public IEnumerator closePopUp()
    {
        yield return new WaitForSeconds(ClosePopUpSeconds);
        viewPila.hidePopUp();
    }
}
