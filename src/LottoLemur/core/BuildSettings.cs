using System.Text.Json;

namespace LottoLemur.Core;

/// <summary>
/// The build settings as packaged in "settings.json" beside the client, before command-line
/// overrides. An empty web service address means: start the embedded local server.
/// </summary>
public sealed record BuildSettings
{
    public string WsUrl { get; init; } = "";
    public string AppId { get; init; } = "";
    public string PushAppId { get; init; } = "";
    /// <summary>Relative to the web service host when it does not start with a scheme.</summary>
    public string BuiltInGameUrl { get; init; } = "";
    public string GraphUrl { get; init; } = "";
    public bool Development { get; init; }
    /// <summary>The browser build: game pages call the client's bridge directly instead of sending messages.</summary>
    public bool BrowserBuild { get; init; }
    /// <summary>Key the test store signs receipts with; shared with the local server.</summary>
    public string StoreKey { get; init; } = "";
    /// <summary>
    /// The page of the test advert integration (relative to the web service host when it has no scheme);
    /// empty: no advert integration, the ads button stays hidden. The embedded server sets its own.
    /// </summary>
    public string TestAdvertUrl { get; init; } = "";

    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // The settings that are true or false; the others are text.
    private static readonly HashSet<string> Switches = new(StringComparer.Ordinal) { "development", "browserBuild" };

    private static readonly Dictionary<string, Func<BuildSettings, string, BuildSettings>> Setters = new(StringComparer.Ordinal)
    {
        ["wsUrl"] = (s, v) => s with { WsUrl = v },
        ["appId"] = (s, v) => s with { AppId = v },
        ["pushAppId"] = (s, v) => s with { PushAppId = v },
        ["builtInGameUrl"] = (s, v) => s with { BuiltInGameUrl = v },
        ["graphUrl"] = (s, v) => s with { GraphUrl = v },
        ["storeKey"] = (s, v) => s with { StoreKey = v },
        ["testAdvertUrl"] = (s, v) => s with { TestAdvertUrl = v },
        ["development"] = (s, v) => s with { Development = v is "true" or "1" },
        ["browserBuild"] = (s, v) => s with { BrowserBuild = v is "true" or "1" },
    };

    /// <summary>The names a NAME=VALUE override may give.</summary>
    public static IReadOnlyCollection<string> SettingNames => Setters.Keys;

    /// <summary>Why an override cannot be applied (its form, its name, or a web service address it gives), or null.</summary>
    public static string? CheckOverride(string item)
    {
        int eq = item.IndexOf('=');
        if (eq <= 0) return $"a setting is given as NAME=VALUE, not \"{item}\"";
        var name = item[..eq];
        if (!Setters.ContainsKey(name)) return $"unknown setting \"{name}\" (known: {string.Join(", ", SettingNames)})";
        var value = item[(eq + 1)..];
        return name == "wsUrl" && value.Length > 0 ? CheckWsUrl(value) : null;
    }

    /// <summary>The settings with NAME=VALUE overrides applied; unknown names are refused.</summary>
    public BuildSettings WithOverrides(IEnumerable<string> overrides)
    {
        var s = this;
        foreach (var item in overrides)
        {
            int eq = item.IndexOf('=');
            if (eq <= 0) throw new InvalidDataException($"a setting is given as NAME=VALUE, not \"{item}\"");
            string name = item[..eq], value = item[(eq + 1)..];
            s = Setters.TryGetValue(name, out var set) ? set(s, value) : throw new InvalidDataException($"unknown setting \"{name}\"");
        }
        return s;
    }

    public static BuildSettings Load(string path)
    {
        if (!File.Exists(path)) return new BuildSettings();
        try
        {
            // Read by hand, not by the reflecting serializer, whose first use costs the start-up tens of milliseconds.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), FileOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings are not an object");
            var settings = new BuildSettings();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Names in any case, as written by hand; names it does not know are left alone.
                var name = NameOf(property.Name);
                if (name != null) settings = Setters[name](settings, ValueOf(name, property.Value));
            }
            return settings;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the settings file {Path.GetFileName(path)} is not valid: {e.Message}", e);
        }
    }

    private static string? NameOf(string written)
    {
        foreach (var name in Setters.Keys)
            if (name.Equals(written, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }

    private static string ValueOf(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True when Switches.Contains(name) => "true",
        JsonValueKind.False when Switches.Contains(name) => "false",
        JsonValueKind.String when !Switches.Contains(name) => value.GetString()!,
        JsonValueKind.Null when !Switches.Contains(name) => "",
        _ => throw new JsonException(Switches.Contains(name) ? $"\"{name}\" must be true or false" : $"\"{name}\" must be text"),
    };

    /// <summary>
    /// The web service address is refused unless it is https or points at this machine: tokens
    /// and receipts travel in it.
    /// </summary>
    public static string? CheckWsUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            return $"the web service address \"{url}\" is not an http(s) address";
        if (uri.Scheme == "http" && !uri.IsLoopback)
            return $"the web service address \"{url}\" must use https: only addresses on this machine may use plain http";
        if (url.EndsWith('/')) return $"the web service address \"{url}\" must not end in \"/\"";
        if (!uri.AbsolutePath.EndsWith(Config.WsPath, StringComparison.Ordinal) || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return $"the web service address \"{url}\" must end in \"{Config.WsPath}\"";
        return null;
    }
}
