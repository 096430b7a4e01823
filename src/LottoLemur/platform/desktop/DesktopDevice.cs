using LottoLemur.Platform.Engine;
using System.Net.NetworkInformation;

namespace LottoLemur.Platform.Desktop;

public sealed class DesktopDevice : IDeviceInfo
{
    public const string DeviceIdFile = "device-id";
    /// <summary>The preference that holds the second copy of the identifier.</summary>
    public const string DeviceIdKey = "deviceId";
    /// <summary>Where a differing second copy is kept when the file wins, so neither identifier is lost.</summary>
    public const string PreviousDeviceIdKey = "deviceId.previous";

    /// <param name="copy">Where the second copy of the identifier lives (the preferences).</param>
    public DesktopDevice(string persistentDataPath, IPreferences copy, Logger log, string? systemLanguage = null)
    {
        DeviceId = new DeviceIdStore(Path.Combine(persistentDataPath, DeviceIdFile), copy, log).LoadOrCreate();
        SystemLanguage = systemLanguage ?? LanguageOfLocale(CurrentUserLocale());
    }

    public string SystemLanguage { get; }
    public string DeviceId { get; }
    public string PlatformId => "0";
    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    /// <summary>The user's locale as POSIX names it ("ca_ES.UTF-8"): LC_ALL, LC_MESSAGES or LANG, the first set; null when none is, or it is "C".</summary>
    public static string? CurrentUserLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || LanguageCode(value) is "" or "c" or "posix") continue;
            return value;
        }
        return null;
    }

    /// <summary>
    /// The English name of a locale's language ("Catalan" for ca_ES.UTF-8 or ca-ES, "Norwegian" for nb_NO): English
    /// without a locale, "Unknown" for a language the client has no name for. The client runs without the system's
    /// culture data (it would load a library of its own for this alone), so the names are its own.
    /// </summary>
    public static string LanguageOfLocale(string? locale)
    {
        if (locale == null) return "English";
        return LanguageNames.TryGetValue(LanguageCode(locale), out var name) ? name : "Unknown";
    }

    // The language subtag, lower case: "pt" for pt_BR.UTF-8@euro.
    private static string LanguageCode(string locale)
    {
        int end = locale.AsSpan().IndexOfAny("_-.@");
        return (end < 0 ? locale : locale[..end]).ToLowerInvariant();
    }

    private static readonly Dictionary<string, string> LanguageNames = new()
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["hr"] = "Croatian", ["cs"] = "Czech", ["da"] = "Danish",
        ["nl"] = "Dutch", ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fa"] = "Persian",
        ["fi"] = "Finnish", ["fr"] = "French", ["gl"] = "Galician", ["de"] = "German", ["el"] = "Greek",
        ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["ga"] = "Irish", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["ms"] = "Malay", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sr"] = "Serbian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish",
        ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

}

/// <summary>Reachable when some non-loopback interface is up, or when the service is on this machine.</summary>
public sealed class DesktopReachability : INetworkReachability
{
    private readonly bool _serviceIsLocal;

    public DesktopReachability(bool serviceIsLocal) => _serviceIsLocal = serviceIsLocal;

    public bool IsReachable => _serviceIsLocal || NetworkInterface.GetIsNetworkAvailable();
}
