using System.Numerics;

namespace LottoLemur.Platform.Engine;

/// <summary>What the input backend reports for one frame, in design units.</summary>
public struct InputFrame
{
    public Vector2 Pointer;
    public bool PointerDown;
    public bool PointerPressed;
    public bool PointerReleased;
    public Vector2 Wheel;
    public bool BackPressed;
    /// <summary>Typed characters this frame (for the web view); null when none.</summary>
    public string? Text;
    /// <summary>Non-text keys pressed this frame (names such as "Enter", "Backspace"); null when none.</summary>
    public IReadOnlyList<string>? Keys;
}

public interface IInputSource
{
    InputFrame Read();
}

/// <summary>Input driven by code: the headless host, scripts and tests.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputFrame> _queued = new();
    private Vector2 _pointer;
    private bool _down;
    // The pointer as it will be after everything queued so far.
    private Vector2 _queuedPointer;
    private bool _queuedDown;

    public void Enqueue(InputFrame frame)
    {
        _queued.Enqueue(frame);
        _queuedPointer = frame.Pointer;
        _queuedDown = frame.PointerDown;
    }

    public void MoveTo(Vector2 p) => Enqueue(new InputFrame { Pointer = p, PointerDown = _queuedDown });

    public void Press(Vector2 p) => Enqueue(new InputFrame { Pointer = p, PointerDown = true, PointerPressed = true });

    public void Release(Vector2 p) => Enqueue(new InputFrame { Pointer = p, PointerDown = false, PointerReleased = true });

    public void Click(Vector2 p) { Press(p); Release(p); }

    public void Back() => Enqueue(new InputFrame { Pointer = _queuedPointer, PointerDown = _queuedDown, BackPressed = true });

    public void Wheel(Vector2 p, Vector2 delta) => Enqueue(new InputFrame { Pointer = p, PointerDown = _queuedDown, Wheel = delta });

    /// <summary>Nothing queued and the scripted pointer is not held down (a "press" or "hold" step holds it).</summary>
    public bool Idle => _queued.Count == 0 && !_down;

    public InputFrame Read()
    {
        if (_queued.Count == 0) return new InputFrame { Pointer = _pointer, PointerDown = _down };
        var f = _queued.Dequeue();
        _pointer = f.Pointer;
        _down = f.PointerDown;
        return f;
    }
}

/// <summary>The input of the current frame as components read it.</summary>
public sealed class InputState
{
    public InputFrame Frame;
    public Vector2 PointerPosition => Frame.Pointer;
    public bool PointerDown => Frame.PointerDown;
    /// <summary>
    /// The device's back key (Escape) went down this frame and no layer above took it
    /// (see <see cref="BackKeyLayers"/>).
    /// </summary>
    public bool BackPressed => Frame.BackPressed && !BackTaken;
    /// <summary>Set when this frame's back key was handled by a registered layer.</summary>
    public bool BackTaken { get; internal set; }
    /// <summary>Set when a pointer press this frame landed on an element (not on empty space).</summary>
    public Element? PressedElement { get; internal set; }
}
