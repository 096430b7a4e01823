using System.Security.Cryptography;

namespace LottoLemur.Server.Store;

/// <summary>Rewarded video ads: today's counts per network, the waiting time, the events and their one-time reward.</summary>
public sealed class VideoAdStore
{
    private readonly Database _db;
    private readonly Ledger _ledger;
    private readonly LocalServerOptions _options;

    internal VideoAdStore(Database db, Ledger ledger, LocalServerOptions options)
    {
        _db = db;
        _ledger = ledger;
        _options = options;
    }

    private int Today => (int)(_db.Now / 86_400_000);

    /// <summary>Video counts of today (a new day starts from zero).</summary>
    public (int Google, int Unity) VideosToday(Player p) => p.VideosDay == Today ? (p.VideosGoogle, p.VideosUnity) : (0, 0);

    /// <summary>Milliseconds until the next video may play.</summary>
    public long TimeToNextVideo(Player p)
    {
        var (g, u) = VideosToday(p);
        if (g >= _options.VideoAdsPerDay && u >= _options.VideoAdsPerDay)
            return (long)(Today + 1) * 86_400_000 - _db.Now;
        return Math.Max(0, p.LastVideoAt + (long)_options.VideoAdInterval.TotalMilliseconds - _db.Now);
    }

    /// <summary>Opens a video-ad event on the first network with videos left today.</summary>
    public VideoAdResult StartVideo(long playerId) => _db.Write(tx =>
    {
        var p = PlayerRows.Read(tx, playerId)!;
        var (g, u) = VideosToday(p);
        var type = g < _options.VideoAdsPerDay ? "google" : u < _options.VideoAdsPerDay ? "unity" : null;
        if (type is null) return new VideoAdResult(false, "No more videos today", null, 0, p);
        if (TimeToNextVideo(p) > 0) return new VideoAdResult(false, "Too soon for another video", null, 0, p);
        var ev = new VideoEvent(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), type, _db.Now);
        tx.Exec("INSERT INTO video_events(id, player_id, type, started_at) VALUES ($id, $p, $t, $s)",
            ("$id", ev.Id), ("$p", playerId), ("$t", ev.Type), ("$s", ev.StartedAt));
        return new VideoAdResult(true, "", ev, 0, p);
    })!;

    /// <summary>
    /// Pays the reward of the player's last started video when <paramref name="sc"/> is its signature
    /// (<see cref="Signatures.VideoAd"/>). The signature's key is the player's own identifier, which every
    /// client knows, so it proves nothing alone: the event must be one this server started for this player,
    /// it pays once, no sooner than the advert's length after its start, and within the day's videos of its network.
    /// </summary>
    public VideoAdResult EndVideo(long playerId, string? sc) => _db.Write(tx =>
    {
        var now = _db.Now;
        var p = PlayerRows.Read(tx, playerId)!;
        VideoEvent? ev = null;
        var rewarded = false;
        var cmd = tx.Cmd("SELECT id, type, started_at, rewarded FROM video_events WHERE player_id=$p ORDER BY started_at DESC, rowid DESC LIMIT 1", ("$p", playerId));
        using (var r = cmd.ExecuteReader())
        {
            if (r.Read())
            {
                ev = new VideoEvent(r.GetString(0), r.GetString(1), r.GetInt64(2));
                rewarded = r.GetInt64(3) != 0;
            }
        }
        if (ev is null) return new VideoAdResult(false, "No video was started", null, 0, p);
        if (rewarded) return new VideoAdResult(false, "Video already rewarded", ev, 0, p);
        if (!Signatures.Matches(Signatures.VideoAd(p.PlayerId, ev.Id), sc)) return new VideoAdResult(false, "Invalid signature", ev, 0, p);
        if (now - ev.StartedAt < (long)_options.VideoAdLength.TotalMilliseconds)
            return new VideoAdResult(false, "The video was not watched to the end", ev, 0, p);
        var (g, u) = VideosToday(p);
        if ((ev.Type == "google" ? g : u) >= _options.VideoAdsPerDay)
            return new VideoAdResult(false, "No more videos today on " + ev.Type, ev, 0, p);

        tx.Exec("UPDATE video_events SET rewarded=1 WHERE id=$id", ("$id", ev.Id));
        if (ev.Type == "google") g++; else u++;
        tx.Exec("""
            UPDATE players SET videos_day=$d, videos_google=$g, videos_unity=$u, last_video_at=$t, last_video_type=$ty,
                total_videos=total_videos+1, total_video_tokens=total_video_tokens+$r WHERE id=$id
            """,
            ("$d", Today), ("$g", g), ("$u", u), ("$t", now), ("$ty", ev.Type), ("$r", _options.VideoAdReward), ("$id", playerId));
        _ledger.Credit(tx, playerId, _options.VideoAdReward, "video ad", now);
        return new VideoAdResult(true, "", ev, _options.VideoAdReward, PlayerRows.Read(tx, playerId)!);
    })!;
}
