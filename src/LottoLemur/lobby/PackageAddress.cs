namespace LottoLemur.Lobby;

/// <summary>Where one file of a game package is stored, under P + "/" + tile name.</summary>
/// <param name="Directory">The folder part, from "/html5/" to its trailing "/" ("/html5/img/").</param>
/// <param name="FileName">The text after the last "/" ("a.png").</param>
public readonly record struct PackageLocation(string Directory, string FileName)
{
    /// <summary>The file's path relative to P for a tile ("Game7/html5/img/a.png").</summary>
    public string RelativeTo(string tileName) => tileName + Directory + FileName;
}

/// <summary>
/// The rules that keep a package inside its folder. File addresses come from the game page, so
/// they are outside input: one whose stored path could leave P + "/" + tile name + "/html5/" is refused.
/// </summary>
public static class PackageAddress
{
    public const string Root = ControllerDownloads.INITIAL_DIRECTORY_HTML5_GAME;

    /// <summary>"Game" followed by decimal digits, and nothing else: the only names a package folder may have.</summary>
    public static bool IsTileName(string? name)
    {
        if (name is not { Length: > 4 } || !name.StartsWith("Game", StringComparison.Ordinal)) return false;
        for (int i = 4; i < name.Length; i++)
            if (name[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>An absolute http or https address: the only kind the downloader fetches.</summary>
    public static bool IsFetchable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The storage location of an address: the part after the first "/html5/", cut at the first "?"
    /// (the cache breaker, or a query of the address itself), percent-decoded. Null when there is no
    /// "/html5/" or the path is not made of plain segments (a ".." segment, a leading "/" or "\",
    /// a "\", a drive letter or any ":", a NUL or any other control character, an empty segment).
    /// </summary>
    public static PackageLocation? Locate(string? address)
    {
        if (address == null) return null;
        int root = address.IndexOf(Root, StringComparison.Ordinal);
        if (root < 0) return null;
        var rest = address[(root + Root.Length)..];
        int query = rest.IndexOf('?');
        if (query >= 0) rest = rest[..query];
        string path;
        try { path = Uri.UnescapeDataString(rest); }
        catch (UriFormatException) { return null; }
        if (!IsPlainRelativePath(path)) return null;
        int slash = path.LastIndexOf('/');
        return new PackageLocation(Root + path[..(slash + 1)], path[(slash + 1)..]);
    }

    private static bool IsPlainRelativePath(string path)
    {
        if (path.Length == 0) return false;
        foreach (var c in path)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }
}
