namespace LottoLemur.Platform.Engine;

/// <summary>A rectangle of the window in design units (1280×720).</summary>
public readonly record struct WebViewRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

public enum MouseKind { Move, Down, Up }

public enum MouseButton { None, Left, Middle, Right }

/// <summary>Keys forwarded by name; printable characters travel through <c>SendText</c>.</summary>
public enum WebKey { Escape, Enter, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space }

[Flags]
public enum WebKeyModifiers { None = 0, Alt = 1, Ctrl = 2, Meta = 4, Shift = 8 }

/// <summary>A navigation to "gamebridge://TYPE?arg=value…" caught before the browser followed it.</summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string type, IReadOnlyDictionary<string, string> arguments, string url)
    {
        Type = type;
        Arguments = arguments;
        Url = url;
    }

    /// <summary>The path of the address (the message type), without slashes around it.</summary>
    public string Type { get; }

    /// <summary>Query arguments, percent-decoded; "+" is kept as it is.</summary>
    public IReadOnlyDictionary<string, string> Arguments { get; }

    /// <summary>The address as the page wrote it.</summary>
    public string Url { get; }

    public string? Argument(string name) => Arguments.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => Url;
}

/// <summary>
/// One decoded frame of the page, RGBA, row after row, top row first. Its buffer may belong to the web
/// view's pool: whoever takes the frame calls <see cref="Release"/> once the pixels are used, and must
/// not touch <see cref="Rgba"/> after that.
/// </summary>
public sealed class WebViewFrame
{
    private Action<byte[]>? _release;

    public WebViewFrame(int width, int height, byte[] rgba, long sequence, Action<byte[]>? release = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Sequence = sequence;
        _release = release;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Increases with every frame a web view produces.</summary>
    public long Sequence { get; }

    /// <summary>Hands the buffer back for the next frame; only the first call counts.</summary>
    public void Release() => Interlocked.Exchange(ref _release, null)?.Invoke(Rgba);
}
