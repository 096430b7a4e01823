using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The server's video-ad figures: the last "videoAds" information answer.</summary>
public sealed class ModalVideoAdsInfo : ResponseHolder<ParserVideoAdsInfo.VideoAdsInfo>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserVideoAdsInfo.VideoAdsInfo? videoAdsInfo => document;

    public string getStatus() => videoAdsInfo?.Status ?? "";

    /// <summary>Videos left today on the first network; throws <see cref="FormatException"/> on figures that are not integers.</summary>
    public int getAdsGoogleAvailable() =>
        Int(videoAdsInfo?.Google?.MaxVideosAdsByDay) - Int(videoAdsInfo?.Google?.NumTodayVideoAds);

    public int getAdsUnityAvailable() =>
        Int(videoAdsInfo?.Unity?.MaxVideosAdsByDay) - Int(videoAdsInfo?.Unity?.NumTodayVideoAds);

    public string getMinimumTimeBetweenVideos() => videoAdsInfo?.MinimumMillistimeBetweenVideosAds ?? "";

    /// <summary>
    /// Videos left today on each network, for the callers that act on them: false (and both 0) when a figure is
    /// missing or is not an integer, where the getters above would throw.
    /// </summary>
    public bool tryGetAdsAvailable(out int google, out int unity)
    {
        google = unity = 0;
        var g = videoAdsInfo?.Google;
        var u = videoAdsInfo?.Unity;
        if (!TryInt(g?.MaxVideosAdsByDay, out var gMax) || !TryInt(g?.NumTodayVideoAds, out var gToday) ||
            !TryInt(u?.MaxVideosAdsByDay, out var uMax) || !TryInt(u?.NumTodayVideoAds, out var uToday))
            return false;
        google = gMax - gToday;
        unity = uMax - uToday;
        return true;
    }

    /// <summary>When the next video may play: the "nextVideoAds" time, a UTC date and time "yyyy-MM-dd HH:mm:ss".</summary>
    public string getNextVideoAdsTime() => videoAdsInfo?.NextVideoAds?.Time ?? "";

    /// <summary>Milliseconds from <paramref name="utcNow"/> to the next video's time; 0 when it has come, is absent or cannot be read.</summary>
    public int getMillisecondsToNextVideo(DateTimeOffset utcNow)
    {
        if (!DateTimeOffset.TryParseExact(getNextVideoAdsTime().Trim(), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal, out var next))
            return 0;
        var ms = (next - utcNow).TotalMilliseconds;
        return ms <= 0 ? 0 : (int)Math.Min(ms, int.MaxValue);
    }

    /// <summary>Whether the figures leave a video today on some network (unreadable figures leave none).</summary>
    public bool allowsAVideo()
    {
        if (getStatus() != "OK") return false;
        return Available(getAdsGoogleAvailable) > 0 || Available(getAdsUnityAvailable) > 0;
    }

    /// <summary>The network of the next video: the first with videos left today, or null.</summary>
    public string? networkForNextVideo() =>
        Available(getAdsGoogleAvailable) > 0 ? "google" : Available(getAdsUnityAvailable) > 0 ? "unity" : null;

    private static int Available(Func<int> figure)
    {
        try { return figure(); }
        catch (FormatException) { return 0; }
        catch (OverflowException) { return 0; }
    }

    internal static int Int(string? text) => int.Parse(text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
