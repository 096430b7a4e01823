using LottoLemur.Platform.Engine;
using System.Globalization;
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
        SystemLanguage = systemLanguage ?? LanguageOfCulture(CurrentUserCulture());
    }

    public string SystemLanguage { get; }
    public string DeviceId { get; }
    public string PlatformId => "0";
    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    /// <summary>The user's locale: LC_ALL, LC_MESSAGES or LANG as POSIX sets them, else .NET's view.</summary>
    public static CultureInfo CurrentUserCulture()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX") continue;
            var tag = value.Split('.', '@')[0].Replace('_', '-');
            try { return CultureInfo.GetCultureInfo(tag); }
            catch (CultureNotFoundException) { }
        }
        return CultureInfo.CurrentUICulture;
    }

    /// <summary>The English name of a culture's language ("Catalan" for ca-ES, "Norwegian" for nb-NO).</summary>
    public static string LanguageOfCulture(CultureInfo culture)
    {
        var two = culture.TwoLetterISOLanguageName;
        if (two is "nb" or "nn" or "no") return "Norwegian";
        if (culture.Equals(CultureInfo.InvariantCulture) || two == "iv") return "English";
        var english = culture.IsNeutralCulture ? culture.EnglishName : culture.Parent.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }

}

/// <summary>Reachable when some non-loopback interface is up, or when the service is on this machine.</summary>
public sealed class DesktopReachability : INetworkReachability
{
    private readonly bool _serviceIsLocal;

    public DesktopReachability(bool serviceIsLocal) => _serviceIsLocal = serviceIsLocal;

    public bool IsReachable => _serviceIsLocal || NetworkInterface.GetIsNetworkAvailable();
}
