/*
 * Reports a player's video-ad figures and handles the start and end of a rewarded video. Info only
 * reads, combining the options, the player's totals and the store's counts for today. The start
 * and end calls go to VideoAdStore, which decides on them, and Notify turns either result into the
 * same XML shape.
 */
using System.Globalization;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>Rewarded video ads: the daily figures, the start of a video and the signed claim of its reward.</summary>
internal sealed class VideoAds(VideoAdStore videoAds)
{
    public void Register(WebService ws)
    {
        ws.Add("infoVideoAds", Info);
        ws.Add("notifyStartVideoAds", call => Notify(videoAds.StartVideo(call.Me.Id)));
        // The "sc" value is handed over unchecked and may be null; judging it is left to the
        // store.
        ws.Add("notifyEndVideoAds", call => Notify(videoAds.EndVideo(call.Me.Id, call.Get("sc"))));
    }

    /// <summary>
    /// Times are written in UTC, and a time of 0 or less, such as that of a player with no last
    /// video, becomes an empty string.
    /// </summary>
    private static string Stamp(long ms) =>
        ms <= 0 ? "" : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The next time is rounded up to a full second: if now plus the wait is 1,000,001 ms, the
    /// result is 1,001,000 ms.
    /// </summary>
    private string Info(WsCall call)
    {
        var p = call.Me;
        var o = call.Options;
        var (google, unity) = videoAds.VideosToday(p);
        // Whole seconds, rounded up: a client counting down to this time never offers the video too soon.
        var nextAt = (o.Time.GetUtcNow().ToUnixTimeMilliseconds() + videoAds.TimeToNextVideo(p) + 999) / 1000 * 1000;
        // Google comes first until its daily count reaches the limit: with a limit of 5, a count
        // of 4 gives google and 5 gives unity. Unity's own count is not looked at, so the type
        // stays unity even when both are used up.
        var nextType = google < o.VideoAdsPerDay ? "google" : "unity";
        return XmlDoc.Root("videoAds")
            .T("status", "OK")
            .Open("google").T("maxVideosAdsByDay", o.VideoAdsPerDay).T("numTodayVideoAds", google).Close()
            .Open("unity").T("maxVideosAdsByDay", o.VideoAdsPerDay).T("numTodayVideoAds", unity).Close()
            .T("minimumMillistimeBetweenVideosAds", (long)o.VideoAdInterval.TotalMilliseconds)
            .T("rewardTokensByVideoAds", o.VideoAdReward)
            .Open("nextVideoAds").T("time", Stamp(nextAt)).T("type", nextType).Close()
            .Open("lastVideoAds").T("time", Stamp(p.LastVideoAt)).T("type", p.LastVideoType).Close()
            .Open("historified")
                .T("totalNumVideoAds", p.TotalVideos)
                .T("totalTokensAwarded", p.TotalVideoTokens)
                .T("lastDateSeenVideoAds", Stamp(p.LastVideoAt))
            .Close()
            .ToString();
    }

    private string Notify(VideoAdResult r)
    {
        // A KO answer has the same elements as an OK one, with empty id and type when the result
        // carries no event. The wait and balance come from the player in the result, so they
        // reflect the call just handled.
        return XmlDoc.Root("videoAds")
            .T("status", r.Ok ? "OK" : "KO")
            .T("msg", r.Msg)
            .T("id", r.Event?.Id ?? "")
            .T("type", r.Event?.Type ?? "")
            .T("rewardedTokens", r.Rewarded)
            .Open("nextVideoAds").T("timeToNextVideoAds", videoAds.TimeToNextVideo(r.Player)).Close()
            .T("playerCreditsCounter", r.Player.Balance)
            .ToString();
    }
}
