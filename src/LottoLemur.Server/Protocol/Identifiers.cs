namespace LottoLemur.Server.Protocol;

/// <summary>The shapes of identifiers that come from clients.</summary>
public static class Identifiers
{
    public static bool IsSessionId(string? s) =>
        s is { Length: >= 8 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    /// <summary>Printable ASCII without spaces, at most <paramref name="max"/> characters: device ids, order ids, product ids, tokens.</summary>
    public static bool IsToken(string? s, int max = 128) =>
        s is { Length: > 0 } && s.Length <= max && s.All(c => c > 0x20 && c < 0x7f);
}
