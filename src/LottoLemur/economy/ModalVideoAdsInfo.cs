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

    internal static int Int(string? text) => int.Parse(text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
}
