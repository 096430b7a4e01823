using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// The mouse as the finger: a press goes to the topmost element that stops the pointer; its
/// button (or the nearest ancestor's) is pressed, and clicked when released over it again.
/// Moving past a small distance hands the gesture to the nearest scroll panel instead.
/// </summary>
internal sealed class PointerDispatcher
{
    public const float DragThreshold = 8f;

    private readonly GameHost _host;
    private ButtonBehaviour? _pressedButton;
    private Element? _pressedElement;
    private ScrollPanel? _dragPanel;
    private Element? _dragPanelElement;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _dragging;
    private readonly List<Element> _scrolling = new();

    public PointerDispatcher(GameHost host) => _host = host;

    public void Dispatch(in InputFrame input, float dt)
    {
        if (input.PointerPressed) OnPress(input.Pointer);
        if (_pressedElement != null || _dragPanel != null)
        {
            if (input.PointerDown || input.PointerReleased) OnMove(input.Pointer, dt);
            if (input.PointerReleased || !input.PointerDown) OnRelease(input.Pointer);
        }
        if (input.Wheel != Vector2.Zero) OnWheel(input.Pointer, input.Wheel);
        StepInertia(dt);
    }

    private void OnPress(Vector2 p)
    {
        var hit = HitTest(p);
        _pressPoint = _lastPoint = p;
        _dragging = false;
        _pressedElement = hit;
        _host.Input.PressedElement = hit;
        _pressedButton = null;
        _dragPanel = null;
        if (hit == null) return;
        for (var e = hit; e != null; e = e.Parent)
        {
            if (_pressedButton == null && e.Button != null)
            {
                if (!e.Button.Interactable) break; // a disabled button swallows the press
                _pressedButton = e.Button;
                _pressedElement = e;
            }
            if (e.Scroll != null && _dragPanel == null)
            {
                _dragPanel = e.Scroll;
                _dragPanelElement = e;
                break;
            }
        }
        if (_pressedButton != null)
        {
            _pressedButton.IsPressed = true;
            _pressedButton.RaisePress();
        }
        if (_dragPanel != null) _dragPanel.Velocity = Vector2.Zero;
    }

    private void OnMove(Vector2 p, float dt)
    {
        if (_dragPanel != null && !_dragging && Vector2.Distance(p, _pressPoint) > DragThreshold)
        {
            _dragging = true;
            _dragPanel.Dragging = true;
            if (_pressedButton != null) _pressedButton.IsPressed = false; // a drag is not a click
            _lastPoint = _pressPoint;
        }
        if (_dragging && _dragPanel != null && _dragPanelElement != null)
        {
            var delta = p - _lastPoint;
            var moved = MoveContent(_dragPanelElement, _dragPanel, delta);
            if (dt > 0) _dragPanel.Velocity = Vector2.Lerp(_dragPanel.Velocity, moved / dt, 0.5f);
        }
        _lastPoint = p;
    }

    private void OnRelease(Vector2 p)
    {
        var button = _pressedButton;
        var element = _pressedElement;
        bool click = button != null && button.IsPressed && element != null && IsUnder(p, element);
        if (button != null)
        {
            button.IsPressed = false;
            button.RaiseRelease();
            if (click && button.Interactable) button.RaiseClick();
        }
        if (_dragPanel != null)
        {
            _dragPanel.Dragging = false;
            if (!_dragPanel.Inertia || !_dragging) _dragPanel.Velocity = Vector2.Zero;
            if (_dragPanelElement != null && !_scrolling.Contains(_dragPanelElement)) _scrolling.Add(_dragPanelElement);
        }
        _pressedButton = null;
        _pressedElement = null;
        _dragPanel = null;
        _dragging = false;
    }

    private bool IsUnder(Vector2 p, Element element)
    {
        var hit = HitTest(p);
        for (var e = hit; e != null; e = e.Parent) if (ReferenceEquals(e, element)) return true;
        return false;
    }

    private void OnWheel(Vector2 p, Vector2 wheel)
    {
        for (var e = HitTest(p); e != null; e = e.Parent)
        {
            if (e.Scroll is not { } panel) continue;
            // A plain mouse wheel scrolls a horizontal-only panel sideways.
            var step = panel.Vertical ? new Vector2(wheel.X, -wheel.Y) : new Vector2(wheel.Y + wheel.X, 0);
            panel.Velocity = Vector2.Zero;
            MoveContent(e, panel, step * panel.WheelStep);
            return;
        }
    }

    private void StepInertia(float dt)
    {
        if (dt <= 0) return;
        for (int i = _scrolling.Count - 1; i >= 0; i--)
        {
            var e = _scrolling[i];
            var panel = e.Scroll;
            if (panel == null || !e.ActiveInHierarchy || panel.Dragging || panel.Velocity.LengthSquared() < 1f)
            {
                if (panel != null && !panel.Dragging) panel.Velocity = Vector2.Zero;
                _scrolling.RemoveAt(i);
                continue;
            }
            var moved = MoveContent(e, panel, panel.Velocity * dt);
            panel.Velocity = moved == Vector2.Zero ? Vector2.Zero : panel.Velocity * MathF.Pow(panel.DecelerationRate, dt);
        }
    }

    /// <summary>Moves the content by a design-space delta, kept within the viewport; returns what moved.</summary>
    internal static Vector2 MoveContent(Element viewport, ScrollPanel panel, Vector2 designDelta)
    {
        var content = panel.Content ?? (viewport.Children.Count > 0 ? viewport.Children[0] : null);
        if (content == null) return Vector2.Zero;
        var scale = viewport.WorldScale;
        var local = new Vector2(panel.Horizontal ? designDelta.X / scale.X : 0, panel.Vertical ? -designDelta.Y / scale.Y : 0);
        var before = content.Position;
        var clamped = ScrollLimits.Clamp(viewport, content, before + local);
        content.Position = new Vector2(panel.Horizontal ? clamped.X : before.X, panel.Vertical ? clamped.Y : before.Y);
        var moved = content.Position - before;
        return new Vector2(moved.X * scale.X, -moved.Y * scale.Y);
    }

    /// <summary>The topmost element that stops the pointer at a design-space point.</summary>
    public Element? HitTest(Vector2 p)
    {
        Element? hit = null;
        foreach (var root in _host.DrawRoots())
        {
            var h = HitTestTree(root, p);
            if (h != null) hit = h; // later roots are drawn on top
        }
        return hit;
    }

    private static Element? HitTestTree(Element e, Vector2 p)
    {
        // A transparent picture still takes the pointer, as a faded-out tile stays touchable;
        // what is switched off, or faded out as a group, does not.
        if (!e.Active || e.GroupAlpha <= 0) return null;
        bool inside = ElementLayout.Contains(e, p);
        if (e.Clip && !inside) return null;
        Element? hit = null;
        if (inside && (e.BlocksPointer || e.Scroll != null)) hit = e;
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var h = HitTestTree(children[i], p);
            if (h != null) hit = h;
        }
        return hit;
    }
}

/// <summary>Keeps scrolled content covering its viewport.</summary>
public static class ScrollLimits
{
    public static Vector2 Clamp(Element viewport, Element content, Vector2 position)
    {
        var vs = viewport.RectSize;
        var cs = content.RectSize;
        // Content edges relative to the viewport's own rectangle, in the viewport's local units.
        var vMin = ElementLayout.LocalMin(viewport);
        var span = content.AnchorMax - content.AnchorMin;
        var reference = vMin + vs * (content.AnchorMin + span * content.Pivot);
        float ClampAxis(float pos, int axis)
        {
            float v0 = axis == 0 ? vMin.X : vMin.Y, vLen = axis == 0 ? vs.X : vs.Y;
            float cLen = (axis == 0 ? cs.X : cs.Y) * (axis == 0 ? content.Scale.X : content.Scale.Y);
            float pivot = axis == 0 ? content.Pivot.X : content.Pivot.Y;
            float refv = axis == 0 ? reference.X : reference.Y;
            // content min edge = refv + pos - pivot*cLen
            float minEdgeLow = v0 + vLen - cLen, minEdgeHigh = v0;
            if (cLen <= vLen) minEdgeLow = minEdgeHigh = v0; // short content rests at the start
            float minEdge = Math.Clamp(refv + pos - pivot * cLen, minEdgeLow, minEdgeHigh);
            return minEdge - refv + pivot * cLen;
        }
        return new Vector2(ClampAxis(position.X, 0), ClampAxis(position.Y, 1));
    }
}
