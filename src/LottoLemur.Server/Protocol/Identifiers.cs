namespace LottoLemur.Server.Protocol;

/// <summary>The shapes of identifiers that come from clients.</summary>
public static class Identifiers
{
    /// <summary>
    /// The form of the session identifiers clients make: a GUID in lower-case hexadecimal, 8-4-4-4-12. Anything
    /// else is no session, whatever the database holds.
    /// </summary>
    public static bool IsSessionId(string? s)
    {
        if (s is not { Length: 36 }) return false;
        for (var i = 0; i < s.Length; i++)
        {
            var ok = i is 8 or 13 or 18 or 23 ? s[i] == '-' : char.IsAsciiHexDigitLower(s[i]);
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Printable ASCII without spaces, at most <paramref name="max"/> characters: device ids, order ids, product ids, tokens.</summary>
    public static bool IsToken(string? s, int max = 128) =>
        s is { Length: > 0 } && s.Length <= max && s.All(c => c > 0x20 && c < 0x7f);
}
