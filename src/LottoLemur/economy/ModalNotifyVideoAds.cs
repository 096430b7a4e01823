using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The last video-ad notification answer (start or end of a video).</summary>
public sealed class ModalNotifyVideoAds : ResponseHolder<ParserNotifyVideoAds.NotifyVideoAds>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserNotifyVideoAds.NotifyVideoAds? notifyVideoAds => document;

    public string getStatus() => notifyVideoAds?.Status ?? "";
    public string getMsg() => notifyVideoAds?.Msg ?? "";
    public string getId() => notifyVideoAds?.Id ?? "";
    public string getType() => notifyVideoAds?.Type ?? "";

    /// <summary>The reward in whole tokens (hundredths divided by 100, truncated), as decimal text.</summary>
    public string getRewardTokens() =>
        (ModalVideoAdsInfo.Int(notifyVideoAds?.RewardedTokens) / 100).ToString(CultureInfo.InvariantCulture);

    /// <summary>Milliseconds until the next video may play.</summary>
    public int getNextVideoAds() => ModalVideoAdsInfo.Int(notifyVideoAds?.NextVideoAds?.TimeToNextVideoAds);

    /// <summary>The player's new balance, in hundredths of a token.</summary>
    public int getPlayerCreditsCounter() => ModalVideoAdsInfo.Int(notifyVideoAds?.PlayerCreditsCounter);
}
