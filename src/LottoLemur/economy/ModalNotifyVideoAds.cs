using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;
using static LottoLemur.Core.Documents.HolderSupport;

namespace LottoLemur.Economy;

/// <summary>The last video-ad notification answer (start or end of a video).</summary>
public sealed class ModalNotifyVideoAds : Component, IResponseHolder
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserNotifyVideoAds.NotifyVideoAds? notifyVideoAds;

    public override void Awake()
    {
        if (!KeepFirstInstance()) return;
    }

    /// <summary>Replaces the held document; false (and nothing replaced) when the text cannot be read.</summary>
    public bool saveData(string text) => Replace(nameof(ModalNotifyVideoAds), text, ref notifyVideoAds);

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
