/*
 * Describes the video-ad information answer: daily figures for each advert network, the next and
 * last video, and running totals. VideoAdsInfo is the root and the other classes are its
 * containers, whose leaves are nullable strings.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the video-ad information answer (root element "videoAds"; every leaf is a text element).</summary>
public static class ParserVideoAdsInfo
{
    /// <summary>
    /// ParserNotifyVideoAds uses the same root name, so the name cannot tell the answers apart; the
    /// document type asked for does.
    /// </summary>
    [XmlRootName("videoAds")]
    public sealed class VideoAdsInfo
    {
        [Child("status")] public string? Status;
        [Child("google")] public Google? Google;
        [Child("unity")] public Unity? Unity;
        [Child("minimumMillistimeBetweenVideosAds")] public string? MinimumMillistimeBetweenVideosAds;
        [Child("rewardTokensByVideoAds")] public string? RewardTokensByVideoAds;
        [Child("nextVideoAds")] public NextVideoAds? NextVideoAds;
        [Child("lastVideoAds")] public LastVideoAds? LastVideoAds;
        [Child("historified")] public Historified? Historified;
    }

    public sealed class Google
    {
        [Child("maxVideosAdsByDay")] public string? MaxVideosAdsByDay;
        [Child("numTodayVideoAds")] public string? NumTodayVideoAds;
    }

    /// <summary>
    /// Same shape as Google but counted separately, since a video may be left on one network only.
    /// </summary>
    public sealed class Unity
    {
        [Child("maxVideosAdsByDay")] public string? MaxVideosAdsByDay;
        [Child("numTodayVideoAds")] public string? NumTodayVideoAds;
    }

    public sealed class NextVideoAds
    {
        /// <summary>
        /// A point in time, which the holder compares with the clock it is given; the
        /// notification's figure is a span in milliseconds.
        /// </summary>
        [Child("time")] public string? Time;
        [Child("type")] public string? Type;
    }

    public sealed class LastVideoAds
    {
        [Child("time")] public string? Time;
        [Child("type")] public string? Type;
    }

    public sealed class Historified
    {
        [Child("totalNumVideoAds")] public string? TotalNumVideoAds;
        [Child("totalTokensAwarded")] public string? TotalTokensAwarded;
        [Child("lastDateSeenVideoAds")] public string? LastDateSeenVideoAds;
    }
}
