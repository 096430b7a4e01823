using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// The mouse as the finger: a press goes to the topmost element that stops the pointer; its
/// button (or the nearest ancestor's) is pressed, and clicked when released over it again.
/// Moving past a small distance hands the gesture to the nearest scroll panel instead: the
/// button is let go at once (a drag is not a touch held on it) and the content follows the finger.
/// </summary>
internal sealed class PointerDispatcher
{
    public const float DragThreshold = 8f;
    /// <summary>Seconds the wheel's glide takes to cover most of its way.</summary>
    public const float WheelGlide = 0.05f;

    private readonly GameHost _host;
    private ButtonBehaviour? _pressedButton;
    private Element? _pressedElement;
    private ScrollPanel? _dragPanel;
    private Element? _dragPanelElement;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private Vector2 _dragOrigin;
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
        StepPanels(dt);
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
        // A finger on a moving panel stops it.
        _dragPanel?.StopMovement();
    }

    private void OnMove(Vector2 p, float dt)
    {
        if (_dragPanel != null && _dragPanelElement != null && !_dragging && Vector2.Distance(p, _pressPoint) > DragThreshold &&
            ContentOf(_dragPanelElement, _dragPanel) is { } dragged)
        {
            _dragging = true;
            _dragPanel.Dragging = true;
            if (_pressedButton != null)
            {
                // The finger left the button for the panel: it is up as far as the button knows, and no click follows.
                var button = _pressedButton;
                button.IsPressed = false;
                _pressedButton = null;
                _pressedElement = null;
                button.RaiseRelease();
            }
            _dragOrigin = dragged.Position;
            _lastPoint = _pressPoint;
            if (!_scrolling.Contains(_dragPanelElement)) _scrolling.Add(_dragPanelElement);
        }
        if (_dragging && _dragPanel != null && _dragPanelElement != null && ContentOf(_dragPanelElement, _dragPanel) is { } content)
        {
            var before = content.Position;
            var target = _dragOrigin + ToLocal(_dragPanelElement, _dragPanel, p - _pressPoint);
            content.Position = Stretched(_dragPanelElement, _dragPanel, content, target);
            var moved = ToDesign(_dragPanelElement, content.Position - before);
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
            // Let go past an end, the content springs back from here.
            if (_dragPanelElement != null && !_scrolling.Contains(_dragPanelElement)) _scrolling.Add(_dragPanelElement);
        }
        _pressedButton = null;
        _pressedElement = null;
        _dragPanel = null;
        _dragging = false;
    }

    private bool IsUnder(Vector2 p, Element element) => HitTest(p)?.IsWithin(element) ?? false;

    private void OnWheel(Vector2 p, Vector2 wheel)
    {
        for (var e = HitTest(p); e != null; e = e.Parent)
        {
            if (e.Scroll is not { } panel || ContentOf(e, panel) is not { } content) continue;
            if (panel.Dragging) return;
            // A plain mouse wheel scrolls a horizontal-only panel sideways.
            var notches = panel.Vertical ? new Vector2(wheel.X, -wheel.Y) : new Vector2(wheel.Y + wheel.X, 0);
            var step = panel.WheelStep > 0 ? new Vector2(panel.WheelStep) : e.RectSize * e.WorldScale / 5f;
            var from = panel.WheelTarget ?? ScrollLimits.Clamp(e, content, content.Position, panel.StartInset);
            panel.Velocity = Vector2.Zero;
            panel.WheelTarget = Keep(panel, content.Position,
                ScrollLimits.Clamp(e, content, from + ToLocal(e, panel, notches * step), panel.StartInset));
            if (!_scrolling.Contains(e)) _scrolling.Add(e);
            return;
        }
    }

    /// <summary>Every frame, the panels let go of: the wheel's glide, the spring back into bounds, the throw.</summary>
    private void StepPanels(float dt)
    {
        if (dt <= 0) return;
        for (int i = _scrolling.Count - 1; i >= 0; i--)
        {
            var e = _scrolling[i];
            var panel = e.Scroll;
            var content = panel == null ? null : ContentOf(e, panel);
            if (panel == null || content == null || !e.ActiveInHierarchy)
            {
                if (panel != null) panel.StopMovement();
                _scrolling.RemoveAt(i);
                continue;
            }
            if (panel.Dragging) continue;
            if (!StepPanel(e, panel, content, dt)) _scrolling.RemoveAt(i);
        }
    }

    /// <summary>One frame of a panel's own movement; false once it rests.</summary>
    private static bool StepPanel(Element viewport, ScrollPanel panel, Element content, float dt)
    {
        var pos = content.Position;
        if (panel.WheelTarget is { } target)
        {
            var next = pos + (target - pos) * (1f - MathF.Exp(-dt / WheelGlide));
            if (Vector2.Distance(next, target) < 0.5f) { next = target; panel.WheelTarget = null; }
            content.Position = next;
            return panel.WheelTarget != null;
        }
        var bounded = Keep(panel, pos, ScrollLimits.Clamp(viewport, content, pos, panel.StartInset));
        var velocity = ToLocal(viewport, panel, panel.Velocity);
        bool outside = Vector2.DistanceSquared(pos, bounded) > 0f;
        if (outside && panel.Elastic)
        {
            pos = Easing.SmoothDamp(pos, bounded, ref velocity, panel.Elasticity, dt);
            // Within a hair of the bound: rest on it.
            if (Vector2.Distance(pos, bounded) < 0.5f)
            {
                pos = bounded;
                velocity = Vector2.Zero;
            }
        }
        else if (outside)
        {
            pos = bounded;
            velocity = Vector2.Zero;
        }
        else if (panel.Inertia && velocity != Vector2.Zero)
        {
            velocity *= MathF.Pow(panel.DecelerationRate, dt);
            pos += velocity * dt;
            if (!panel.Elastic)
            {
                var held = Keep(panel, pos, ScrollLimits.Clamp(viewport, content, pos, panel.StartInset));
                if (held != pos) velocity = Vector2.Zero;
                pos = held;
            }
            if (ToDesign(viewport, velocity).LengthSquared() < 1f) velocity = Vector2.Zero;
        }
        else velocity = Vector2.Zero;
        content.Position = pos;
        panel.Velocity = ToDesign(viewport, velocity);
        return velocity != Vector2.Zero || pos != Keep(panel, pos, ScrollLimits.Clamp(viewport, content, pos, panel.StartInset));
    }

    /// <summary>Past an end, the content moves less and less the further it is pulled.</summary>
    private static Vector2 Stretched(Element viewport, ScrollPanel panel, Element content, Vector2 target)
    {
        var bounded = Keep(panel, target, ScrollLimits.Clamp(viewport, content, target, panel.StartInset));
        if (!panel.Elastic) return bounded;
        var size = viewport.RectSize;
        return new Vector2(bounded.X + Rubber(target.X - bounded.X, size.X), bounded.Y + Rubber(target.Y - bounded.Y, size.Y));
    }

    private static float Rubber(float overStretch, float viewSize)
    {
        if (overStretch == 0 || viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>Only the panel's scrolling axes change; the other keeps the content's own position.</summary>
    private static Vector2 Keep(ScrollPanel panel, Vector2 current, Vector2 proposed) =>
        new(panel.Horizontal ? proposed.X : current.X, panel.Vertical ? proposed.Y : current.Y);

    private static Element? ContentOf(Element viewport, ScrollPanel panel) =>
        panel.Content ?? (viewport.Children.Count > 0 ? viewport.Children[0] : null);

    /// <summary>A design-space movement (y down) as the content's local one (y up), on the panel's axes.</summary>
    private static Vector2 ToLocal(Element viewport, ScrollPanel panel, Vector2 design)
    {
        var scale = viewport.WorldScale;
        return new Vector2(panel.Horizontal && scale.X != 0 ? design.X / scale.X : 0, panel.Vertical && scale.Y != 0 ? -design.Y / scale.Y : 0);
    }

    private static Vector2 ToDesign(Element viewport, Vector2 local)
    {
        var scale = viewport.WorldScale;
        return new Vector2(local.X * scale.X, -local.Y * scale.Y);
    }

    /// <summary>The topmost element that stops the pointer at a design-space point.</summary>
    public Element? HitTest(Vector2 p)
    {
        // The screen's tree, then the persistent ones drawn over it; indexed, so a hit test every frame allocates nothing.
        Element? hit = _host.ScreenRoot is { } screen ? HitTestTree(screen, p) : null;
        var roots = _host.PersistentRoots;
        for (int i = 0; i < roots.Count; i++)
        {
            var h = HitTestTree(roots[i], p);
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
    /// <summary>
    /// The nearest position at which the content covers the viewport; content shorter than the viewport
    /// rests at its start (left, top). <paramref name="startInset"/> units at the content's start (from the
    /// left, from the top) do not count as content.
    /// </summary>
    public static Vector2 Clamp(Element viewport, Element content, Vector2 position, Vector2 startInset = default)
    {
        var vs = viewport.RectSize;
        var cs = content.RectSize;
        // Content edges relative to the viewport's own rectangle, in the viewport's local units (y up).
        var vMin = ElementLayout.LocalMin(viewport);
        var span = content.AnchorMax - content.AnchorMin;
        var reference = vMin + vs * (content.AnchorMin + span * content.Pivot);

        // content min edge = reference + pos - pivot * length
        float cLenX = cs.X * content.Scale.X, cLenY = cs.Y * content.Scale.Y;
        float minX = reference.X + position.X - content.Pivot.X * cLenX;
        float minY = reference.Y + position.Y - content.Pivot.Y * cLenY;

        // Horizontally the start is the left edge: [min + inset, min + length] must cover [v0, v0 + viewport].
        float lowX = vMin.X + vs.X - cLenX, highX = vMin.X - startInset.X;
        if (lowX > highX) lowX = highX; // short content rests at the start
        // Vertically (y up) the start is the top edge: [min, min + length - inset] must cover the viewport.
        float lowY = vMin.Y + vs.Y - cLenY + startInset.Y, highY = vMin.Y;
        if (lowY > highY) highY = lowY;

        float clampedMinX = Math.Clamp(minX, lowX, highX);
        float clampedMinY = Math.Clamp(minY, lowY, highY);
        return new Vector2(position.X + clampedMinX - minX, position.Y + clampedMinY - minY);
    }
}
