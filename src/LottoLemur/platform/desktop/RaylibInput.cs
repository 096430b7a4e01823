/*
 * Builds one InputFrame per Read from raylib's current mouse and keyboard state. Typed characters
 * and named keys gather in two reused buffers, which are copied into the frame and emptied before
 * Read returns.
 */
using System.Numerics;
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>Mouse, wheel and keys of the window, with positions mapped into design units.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Called on every Read, so the pointer follows the mapping in force at that moment.
    /// </summary>
    private readonly Func<Letterbox> _letterbox;
    private readonly List<string> _keys = new();
    private readonly System.Text.StringBuilder _text = new();

    private static readonly (KeyboardKey Key, string Name)[] ForwardedKeys =
    {
        (KeyboardKey.Enter, "Enter"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Left, "ArrowLeft"), (KeyboardKey.Right, "ArrowRight"), (KeyboardKey.Up, "ArrowUp"),
        (KeyboardKey.Down, "ArrowDown"), (KeyboardKey.Delete, "Delete"), (KeyboardKey.Space, "Space"),
    };

    public RaylibInput(Func<Letterbox> letterbox) => _letterbox = letterbox;

    public InputFrame Read()
    {
        var frame = new InputFrame
        {
            Pointer = _letterbox().ToDesign(Raylib.GetMousePosition()),
            PointerDown = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMoveV(),
            BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
        };

        // Typing is rare; only then does a frame allocate.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) _text.Append(char.ConvertFromUtf32(ch));
        // The loop above drains raylib's queue until it returns 0. Each entry is a code point, so
        // one above 0xFFFF becomes two chars. Clearing keeps the text out of the next frame.
        if (_text.Length > 0) { frame.Text = _text.ToString(); _text.Clear(); }
        // IsKeyPressed holds only for the frame in which a key goes down, so a held key is added
        // once.
        foreach (var (key, name) in ForwardedKeys)
            if (Raylib.IsKeyPressed(key)) _keys.Add(name);
        if (_keys.Count > 0) { frame.Keys = _keys.ToArray(); _keys.Clear(); }
        return frame;
    }
}
