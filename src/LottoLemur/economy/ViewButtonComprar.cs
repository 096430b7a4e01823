using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The buy button's hover and pressed looks: under the mouse its "Highlight" brightens it; held down it is
/// darkened (the button's pressed tint) and its label sinks a little.
/// </summary>
public sealed class ViewButtonComprar : ClientComponent
{
    public const float HoverAlpha = 0.22f;
    public const float PressedAlpha = 0.05f;
    public const float PressedDrop = 3f;
    public const float FadePerSecond = 10f;

    private Element? _highlight;
    private Element? _label;
    private Vector2 _labelRest;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _over;

    public bool IsHovered => _over;
    public bool IsPressed => Element?.Button?.IsPressed == true;

    public override void Start()
    {
        _highlight = Element?.Child("Highlight");
        _label = Element?.Child("Text");
        if (_label != null) _labelRest = _label.Position;
    }

    public override void Update()
    {
        if (Element is not { } button || !button.ActiveInHierarchy) return;
        var pointer = Host.Input.PointerPosition;
        // Looked up only when the mouse moves, so a still screen costs nothing.
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            _over = IsUnder(Host.HitTest(pointer), button);
        }
        bool pressed = IsPressed;
        if (_highlight != null)
        {
            float target = pressed ? PressedAlpha : _over ? HoverAlpha : 0f;
            float a = _highlight.Alpha;
            if (a != target)
            {
                float step = FadePerSecond * HoverAlpha * Host.Clock.UnscaledDeltaTime;
                _highlight.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
            }
        }
        if (_label != null) _label.Position = pressed ? _labelRest - new Vector2(0, PressedDrop) : _labelRest;
    }

    private static bool IsUnder(Element? hit, Element button) => hit?.IsWithin(button) ?? false;
}
