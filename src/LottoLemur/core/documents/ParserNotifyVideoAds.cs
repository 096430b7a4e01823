namespace LottoLemur.Core.Documents;

/// <summary>Document classes of both video-ad notification answers (root element "videoAds"; every leaf is a text element).</summary>
public static class ParserNotifyVideoAds
{
    [XmlRootName("videoAds")]
    public sealed class NotifyVideoAds
    {
        [Child("status")] public string? Status;
        [Child("msg")] public string? Msg;
        [Child("id")] public string? Id;
        [Child("type")] public string? Type;
        [Child("rewardedTokens")] public string? RewardedTokens;
        [Child("nextVideoAds")] public NextVideoAds? NextVideoAds;
        [Child("playerCreditsCounter")] public string? PlayerCreditsCounter;
    }

    public sealed class NextVideoAds
    {
        [Child("timeToNextVideoAds")] public string? TimeToNextVideoAds;
    }
}
