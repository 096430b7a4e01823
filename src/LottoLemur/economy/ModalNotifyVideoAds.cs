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

    /// <summary>
    /// The three figures a reward is shown with (<see cref="getRewardTokens"/>, <see cref="getPlayerCreditsCounter"/>,
    /// <see cref="getNextVideoAds"/>), for the callers that act on them: false when any is missing or not an integer,
    /// where those getters would throw in the middle of showing the reward.
    /// </summary>
    public bool tryGetReward(out string rewardTokens, out int playerCreditsCounter, out int nextVideoAds)
    {
        rewardTokens = "";
        playerCreditsCounter = nextVideoAds = 0;
        var n = notifyVideoAds;
        if (!ModalVideoAdsInfo.TryInt(n?.RewardedTokens, out var reward) ||
            !ModalVideoAdsInfo.TryInt(n?.PlayerCreditsCounter, out playerCreditsCounter) ||
            !ModalVideoAdsInfo.TryInt(n?.NextVideoAds?.TimeToNextVideoAds, out nextVideoAds))
        {
            playerCreditsCounter = nextVideoAds = 0;
            return false;
        }
        rewardTokens = (reward / 100).ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
