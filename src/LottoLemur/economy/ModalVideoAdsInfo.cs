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

    internal static int Int(string? text) => int.Parse(text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
