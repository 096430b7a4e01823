using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>The busy overlay "CanvasLoading" that features show while they wait for the server.</summary>
public sealed class ViewCanvasLoading : ClientComponent
{
    public const string RootName = "CanvasLoading";

    private Element? _canvas;

    public override void Awake()
    {
        _canvas = Element is { } e && e.Name == RootName ? e : Host.TryFindElement(RootName);
        hideLoading();
    }

    public override void Start()
    {
        _canvas ??= FindElement(RootName);
        hideLoading();
        // While it shows, the client is busy: the back key waits with the player.
        Host.BackKey.Register(this, _canvas, static () => { });
    }

    public bool isShown => _canvas?.Active == true;

    public void showLoading()
    {
        if (_canvas == null) return;
        _canvas.Active = true;
        _canvas.SetAsLastSibling();
    }

    public void hideLoading()
    {
        if (_canvas != null) _canvas.Active = false;
    }
}
