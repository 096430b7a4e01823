using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Web;

/// <summary>Reads "gamebridge://TYPE?name=value&amp;…" addresses into messages.</summary>
public static class GameBridgeUrl
{
    public const string Scheme = "gamebridge";

    public static bool IsBridge(string? url)
    {
        if (url == null) return false;
        var s = url.AsSpan().TrimStart();
        // The strict length test comes first, so reading the character after the scheme cannot run
        // past the end.
        return s.Length > Scheme.Length && s[Scheme.Length] == ':' && s[..Scheme.Length].Equals(Scheme, StringComparison.OrdinalIgnoreCase);
    }

    public static bool TryParse(string? url, out WebViewMessage message)
    {
        // On false the message stays null, so callers must check the result first.
        message = null!;
        if (!IsBridge(url)) return false;
        var raw = url!.Trim();
        // Only the colon is skipped here; the slashes go when the type is trimmed.
        var rest = raw[(Scheme.Length + 1)..];
        // No fragment: the games write "##2##" for "=" inside their data, so a "#" is part of the query.
        var q = rest.IndexOf('?');
        var path = q >= 0 ? rest[..q] : rest;
        var hash = path.IndexOf('#');
        if (hash >= 0) path = path[..hash];
        var query = q >= 0 ? rest[(q + 1)..] : "";
        var type = Unescape(path.Trim('/'));
        if (type.Length == 0) return false;

        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first "=" splits the pair, so "a=b=c" gives "b=c".
            var eq = pair.IndexOf('=');
            var name = Unescape(eq >= 0 ? pair[..eq] : pair);
            var value = eq >= 0 ? Unescape(pair[(eq + 1)..]) : "";
            if (name.Length > 0) args.TryAdd(name, value); // the first of a repeated name wins
        }
        message = new WebViewMessage(type, args, raw);
        return true;
    }

    private static string Unescape(string s)
    {
        if (s.IndexOf('%') < 0) return s;
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }
}
