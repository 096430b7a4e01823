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

/// <summary>
/// Operations a page may call on the client directly, as functions of one global object of its window:
/// the object's name, each operation's name and number of arguments, and the longest argument. Every
/// argument is a text.
/// </summary>
public sealed class DirectCallSpec
{
    public DirectCallSpec(string globalName, IReadOnlyDictionary<string, int> operations, int maxArgumentLength)
    {
        if (!IsName(globalName)) throw new ArgumentException("not a script name: " + globalName, nameof(globalName));
        foreach (var (name, arity) in operations)
        {
            if (!IsName(name)) throw new ArgumentException("not a script name: " + name, nameof(operations));
            if (arity is < 0 or > MaxArity) throw new ArgumentOutOfRangeException(nameof(operations), name + " takes " + arity + " arguments");
        }
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxArgumentLength);
        GlobalName = globalName;
        Operations = new Dictionary<string, int>(operations, StringComparer.Ordinal);
        MaxArgumentLength = maxArgumentLength;
    }

    /// <summary>More arguments than any operation of this client takes.</summary>
    public const int MaxArity = 4;

    public string GlobalName { get; }
    public IReadOnlyDictionary<string, int> Operations { get; }
    public int MaxArgumentLength { get; }

    private static bool IsName(string s) =>
        s.Length is > 0 and <= 64 && (char.IsAsciiLetter(s[0]) || s[0] is '_' or '$') && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '$');
}

/// <summary>A direct call that passed every check: a known operation with its text arguments.</summary>
public sealed class WebViewCall
{
    public WebViewCall(string operation, IReadOnlyList<string> arguments)
    {
        Operation = operation;
        Arguments = arguments;
    }

    public string Operation { get; }
    public IReadOnlyList<string> Arguments { get; }

    public override string ToString() => Operation + "(" + Arguments.Count + " argument" + (Arguments.Count == 1 ? "" : "s") + ")";
}
