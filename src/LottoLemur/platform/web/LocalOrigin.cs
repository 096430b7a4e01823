using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Web;

/// <summary>
/// Serves the local files the web view may show under a virtual https origin, so that pages never get
/// file access: the container page P/game.html and the stored packages P/Game&lt;n&gt;/html5/…, nothing else.
/// Addresses of the form "file://" + P + "/…" are translated to that origin and back.
/// </summary>
public sealed class LocalOrigin
{
    /// <summary>A host under a reserved top-level name: it can never be a real site.</summary>
    public const string Origin = "https://lottolemur.invalid";

    private readonly string _root;      // full path of P, no trailing separator
    private readonly string _fileBase;  // "file://" + P, slashes
    private readonly string _fileBaseEscaped;

    public LocalOrigin(string dataDirectory)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        _fileBase = "file://" + _root.Replace('\\', '/');
        _fileBaseEscaped = new Uri(_root + Path.DirectorySeparatorChar).AbsoluteUri.TrimEnd('/');
    }

    public string Root => _root;

    /// <summary>The address to give the browser for an address of the client.</summary>
    public string ToBrowserUrl(string url)
    {
        var rest = StripFileBase(url);
        return rest == null ? url : Origin + rest;
    }

    /// <summary>The client's address for an address the browser reports.</summary>
    public string ToClientUrl(string url) =>
        url.StartsWith(Origin + "/", StringComparison.OrdinalIgnoreCase) ? _fileBase + url[Origin.Length..] : url;

    public static bool IsVirtual(string url) => url.StartsWith(Origin + "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The file behind a request of the virtual origin, or null when it is not one the web view may read
    /// (anything but game.html and the html5 folders of tile directories, traversal, odd characters).
    /// </summary>
    public string? Resolve(string url)
    {
        if (!IsVirtual(url)) return null;
        var path = url[Origin.Length..];
        var cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0) path = path[..cut];
        try { path = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        if (path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return null;

        var parts = path.Split('/');
        // parts[0] is the empty text before the leading slash
        if (parts.Length < 2 || parts[0].Length != 0) return null;
        foreach (var p in parts.AsSpan(1))
            if (p.Length == 0 || p == "." || p == ".." || p.Trim().Length != p.Length) return null;

        string[] relative;
        if (parts.Length == 2 && parts[1] == "game.html")
            relative = ["game.html"];
        else if (parts.Length >= 4 && IsTileName(parts[1]) && parts[2] == "html5")
            relative = parts[1..];
        else
            return null;

        var full = Path.GetFullPath(Path.Combine([_root, .. relative]));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }

    public static bool IsTileName(string s)
    {
        if (s.Length < 5 || !s.StartsWith("Game", StringComparison.Ordinal)) return false;
        for (var i = 4; i < s.Length; i++)
            if (s[i] < '0' || s[i] > '9') return false;
        return true;
    }

    public static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".js" or ".mjs" => "text/javascript; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".json" or ".map" => "application/json; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".xml" => "application/xml; charset=utf-8",
        ".svg" => "image/svg+xml",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".webp" => "image/webp",
        ".ico" => "image/x-icon",
        ".mp3" => "audio/mpeg",
        ".ogg" => "audio/ogg",
        ".wav" => "audio/wav",
        ".m4a" => "audio/mp4",
        ".mp4" => "video/mp4",
        ".webm" => "video/webm",
        ".woff" => "font/woff",
        ".woff2" => "font/woff2",
        ".ttf" => "font/ttf",
        ".otf" => "font/otf",
        ".wasm" => "application/wasm",
        _ => "application/octet-stream",
    };

    private string? StripFileBase(string url)
    {
        foreach (var b in new[] { _fileBase, _fileBaseEscaped })
        {
            if (!url.StartsWith(b + "/", StringComparison.Ordinal)) continue;
            var rest = url[b.Length..];
            // A well-formed address for the browser: spaces and the like escaped, the rest as it was.
            return string.Concat(rest.Select(c => c is ' ' or '"' or '<' or '>' or '`' ? Uri.HexEscape(c) : c.ToString()));
        }
        return null;
    }
}
