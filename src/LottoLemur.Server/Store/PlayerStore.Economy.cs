/*
 * Pays players and settles their rounds: level prizes, timed draws, video ads, purchases,
 * achievements and game rounds, plus the rankings. Public methods that write take _gate, open a
 * transaction with InTx, read the player afresh, check, write, and return a player or balance read
 * after the write. Rankings and achievement lists go through Read without taking the lock
 * themselves. Settle feeds round events to RecordAchievementEvents, which queues prizes that
 * ClaimAchievementPrize pays later. Times are milliseconds, and the balance is in hundredths of a
 * token.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LottoLemur.Server.Economy;

namespace LottoLemur.Server.Store;

public sealed partial class PlayerStore
{
    // ---- levels ---------------------------------------------------------------------------------

    /// <summary>Raises the level to what the points have reached and pays the prize of every level gained.</summary>
    public LevelPrizeResult ClaimLevelPrize(long playerId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                // The level is read under the lock, so a repeated claim sees the level already
                // raised and pays 0.
                var p = ReadPlayer(playerId)!;
                var target = LevelRules.LevelFor(p.Points);
                long prize = 0;
                if (target > p.Level)
                {
                    // The prize of the present level is left out: going from level 3 to 5 pays
                    // Prize(4) + Prize(5).
                    for (var l = p.Level + 1; l <= target; l++) prize += LevelRules.Prize(l);
                    Exec("UPDATE players SET level=$l WHERE id=$id", ("$l", target), ("$id", playerId));
                    Credit(playerId, prize, "level " + target.ToString(CultureInfo.InvariantCulture), Now);
                }
                return new LevelPrizeResult(ReadPlayer(playerId)!, prize);
            })!;
        }
    }

    // ---- stack draw -----------------------------------------------------------------------------

    /// <summary>Plays the stack draw when it is due: one more element, a prize, and the timer starts again.</summary>
    public StackDrawResult DrawStack(long playerId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                var now = Now;
                var p = ReadPlayer(playerId)!;
                // An early call changes nothing and is told apart by the false flag, not by an
                // exception.
                if (now < p.StackNextAt) return new StackDrawResult(p, false, 0, 0);
                var filled = p.StackElements + 1;
                int multiplier;
                // The stored count stays below StackSize. With a size of 5, stored counts 0 to 3
                // give multipliers 1 to 4, and a stored 4 gives the mega multiplier and empties
                // the stack.
                if (filled >= DrawRules.StackSize)
                {
                    multiplier = DrawRules.StackMegaMultiplier;
                    filled = 0;
                }
                else
                {
                    multiplier = filled;
                }
                var tokens = DrawRules.StackBase * multiplier;
                // The next draw is timed from now, not from when this one fell due, so a long
                // absence does not pile up several draws.
                Exec("UPDATE players SET stack_elements=$e, stack_next_at=$n WHERE id=$id",
                    ("$e", filled), ("$n", now + (long)_options.StackDrawPeriod.TotalMilliseconds), ("$id", playerId));
                // Draw prizes are whole tokens and the balance is in hundredths, hence the factor
                // of 100; the result reports the unscaled tokens.
                Credit(playerId, tokens * 100, "stack draw", now);
                return new StackDrawResult(ReadPlayer(playerId)!, true, multiplier, tokens);
            })!;
        }
    }

    // ---- big draw -------------------------------------------------------------------------------

    /// <summary>Plays the big draw when it is available; null when it is not.</summary>
    public BigDrawResult? DrawBig(long playerId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                var now = Now;
                var p = ReadPlayer(playerId)!;
                // The null leaves before the random pick, so an early call neither moves the timer
                // nor pays.
                if (now < p.BigDrawNextAt) return null;
                // PickSegment receives the random source as a delegate and returns an index into
                // BigDrawPrizes.
                var segment = DrawRules.PickSegment(RandomNumberGenerator.GetInt32);
                var prize = DrawRules.BigDrawPrizes[segment];
                // GetInt32(5) gives 0 to 4 with equal chance, so one draw in five is doubled: a
                // prize of 50 then pays 100 tokens.
                var multiplier = RandomNumberGenerator.GetInt32(5) == 0 ? 2 : 1;
                var final = prize * multiplier;
                // Moving the timer in the same transaction as the credit keeps one availability
                // from paying twice.
                Exec("UPDATE players SET big_draw_next_at=$n WHERE id=$id",
                    ("$n", now + (long)_options.BigDrawPeriod.TotalMilliseconds), ("$id", playerId));
                Credit(playerId, final * 100, "big draw", now);
                return new BigDrawResult(ReadPlayer(playerId)!, prize, multiplier, final);
            });
        }
    }

    // ---- video ads ------------------------------------------------------------------------------

    private int Today => (int)(Now / 86_400_000);

    /// <summary>Video counts of today (a new day starts from zero).</summary>
    public (int Google, int Unity) VideosToday(Player p) => p.VideosDay == Today ? (p.VideosGoogle, p.VideosUnity) : (0, 0);

    /// <summary>Milliseconds until the next video may play.</summary>
    public long TimeToNextVideo(Player p)
    {
        var (g, u) = VideosToday(p);
        // With both networks used up, the wait runs to the next day boundary of Now. At 90,000,000
        // ms Today is 1, so the wait is 172,800,000 - 90,000,000 = 82,800,000 ms, or 23 hours. The
        // cast to long comes before the multiplication because the product would overflow an int.
        if (g >= _options.VideoAdsPerDay && u >= _options.VideoAdsPerDay)
            return (long)(Today + 1) * 86_400_000 - Now;
        // LastVideoAt is set when a video is rewarded, so the interval counts from the last
        // reward; once it has passed the result is 0, not a negative number.
        return Math.Max(0, p.LastVideoAt + (long)_options.VideoAdInterval.TotalMilliseconds - Now);
    }

    /// <summary>Opens a video-ad event on the first network with videos left today.</summary>
    public VideoAdResult StartVideo(long playerId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                var p = ReadPlayer(playerId)!;
                var (g, u) = VideosToday(p);
                // Google is used until its daily limit is reached, then unity; null means both are
                // at the limit. The limit applies to each network separately, so a day can hold
                // twice VideoAdsPerDay.
                var type = g < _options.VideoAdsPerDay ? "google" : u < _options.VideoAdsPerDay ? "unity" : null;
                if (type is null) return new VideoAdResult(false, "No more videos today", null, 0, p);
                // The daily limit was handled above, so what remains here is the interval between
                // videos.
                if (TimeToNextVideo(p) > 0) return new VideoAdResult(false, "Too soon for another video", null, 0, p);
                // Sixteen random bytes make a 32-digit identifier. It is the text that EndVideo
                // expects to be signed, so it must reach the client unchanged.
                var ev = new VideoEvent(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), type, Now);
                // The event is stored unpaid; the player's daily counts and last video time are
                // left for EndVideo to move.
                Exec("INSERT INTO video_events(id, player_id, type, started_at) VALUES ($id, $p, $t, $s)",
                    ("$id", ev.Id), ("$p", playerId), ("$t", ev.Type), ("$s", ev.StartedAt));
                return new VideoAdResult(true, "", ev, 0, p);
            })!;
        }
    }

    /// <summary>
    /// Pays the reward of the player's last started video when <paramref name="sc"/> is its HMAC-SHA1 signature
    /// (key: the player identifier); each event pays once.
    /// </summary>
    public VideoAdResult EndVideo(long playerId, string? sc)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                var now = Now;
                var p = ReadPlayer(playerId)!;
                VideoEvent? ev = null;
                var rewarded = false;
                // Just the newest event can be paid, so starting another video gives up an
                // unfinished one. The rowid settles the order of events started in the same
                // millisecond.
                var cmd = Cmd("SELECT id, type, started_at, rewarded FROM video_events WHERE player_id=$p ORDER BY started_at DESC, rowid DESC LIMIT 1", ("$p", playerId));
                // The reader is closed at the end of this block, before the writes below run on
                // the same connection.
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
                // The signature covers the event identifier, so one made for an earlier video does
                // not fit this one. A null signature also ends here.
                if (!SignatureMatches(Sign(p.PlayerId, ev.Id), sc)) return new VideoAdResult(false, "Invalid signature", ev, 0, p);

                // Marking the event and paying it belong to one transaction, so a repeated call
                // finds it rewarded and stops above.
                Exec("UPDATE video_events SET rewarded=1 WHERE id=$id", ("$id", ev.Id));
                // Counts from an earlier day read as zero, and both are written back with today's
                // number. If yesterday ended at 3 and 2, a google video now stores 1 and 0. A
                // video started before the day boundary counts for the day it is finished.
                var (g, u) = VideosToday(p);
                if (ev.Type == "google") g++; else u++;
                Exec("""
                    UPDATE players SET videos_day=$d, videos_google=$g, videos_unity=$u, last_video_at=$t, last_video_type=$ty,
                        total_videos=total_videos+1, total_video_tokens=total_video_tokens+$r WHERE id=$id
                    """,
                    ("$d", Today), ("$g", g), ("$u", u), ("$t", now), ("$ty", ev.Type), ("$r", _options.VideoAdReward), ("$id", playerId));
                Credit(playerId, _options.VideoAdReward, "video ad", now);
                return new VideoAdResult(true, "", ev, _options.VideoAdReward, ReadPlayer(playerId)!);
            })!;
        }
    }

    /// <summary>HMAC-SHA1 of the text with the key, as 40 lower-case hexadecimal digits.</summary>
#pragma warning disable CA5350 // The client signs with HMAC-SHA1; the server has to check the same.
    public static string Sign(string key, string text) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(text)));
#pragma warning restore CA5350

    /// <summary>
    /// Sign and PurchaseSignature both produce lower-case digits, so the given text is lowered
    /// first and upper-case hexadecimal also matches. Null or a different length fails at once; for
    /// equal lengths the comparison time does not depend on where the texts differ.
    /// </summary>
    private static bool SignatureMatches(string expected, string? given) =>
        given is not null && given.Length == expected.Length &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));

    // ---- purchases ------------------------------------------------------------------------------

    /// <summary>The purchase token the test store issues for an order: HMAC-SHA256 with the store key.</summary>
    public static string PurchaseSignature(string storeKey, string orderId, string productId, string purchaseTime) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(storeKey), Encoding.UTF8.GetBytes(orderId + "\n" + productId + "\n" + purchaseTime)));

    /// <summary>Credits a store purchase once, when its token is the store's signature of the order.</summary>
    public (PurchaseOutcome Outcome, Player Player) ValidatePurchase(long playerId, string orderId, string productId, string purchaseToken, string purchaseTime, string promotionId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                var p = ReadPlayer(playerId)!;
                var expected = PurchaseSignature(_options.StoreKey, orderId, productId, purchaseTime);
                // The signature is checked before the product and the order are looked up, so an
                // unsigned request learns nothing about either.
                if (!SignatureMatches(expected, purchaseToken)) return (PurchaseOutcome.BadSignature, p);
                var product = Shop.Product(productId);
                if (product is null) return (PurchaseOutcome.UnknownProduct, p);
                // An empty promotion identifier means that no promotion is claimed and passes; any
                // other must be the product's own.
                if (promotionId.Length > 0 && promotionId != product.Value.PromotionId) return (PurchaseOutcome.PromotionMismatch, p);
                // The lookup is by order alone, without the player, so an order credited to one
                // player is also refused to another.
                if (Scalar<long>("SELECT COUNT(*) FROM orders WHERE order_id=$o", ("$o", orderId)) > 0) return (PurchaseOutcome.OrderReused, p);
                var now = Now;
                // This row is what makes the check above refuse the order next time, so it has to
                // be written in the same transaction as the credit.
                Exec("INSERT INTO orders(order_id, player_id, product_id, amount, at) VALUES ($o, $p, $pr, $a, $t)",
                    ("$o", orderId), ("$p", playerId), ("$pr", productId), ("$a", product.Value.Tokens), ("$t", now));
                Exec("UPDATE players SET purchases=purchases+1 WHERE id=$id", ("$id", playerId));
                Credit(playerId, product.Value.Tokens, "purchase", now);
                return (PurchaseOutcome.Completed, ReadPlayer(playerId)!);
            });
        }
    }

    // ---- achievements ---------------------------------------------------------------------------

    /// <summary>The achievements of one game (0: the app-wide list) with the player's progress.</summary>
    public IReadOnlyList<AchievementState> Achievements(long playerId, int gameId)
    {
        // Games share one list of definitions, so an achievement identifier names a player's
        // progress only together with its game_id.
        var defs = gameId == 0 ? AchievementRules.AppWide(Catalog) : Catalog.PerGameAchievements;
        return Read<IReadOnlyList<AchievementState>>(db =>
        {
            // Rows exist just for achievements that have made progress. The list is therefore
            // built from the definitions, and one without a row is shown with count 0 and not
            // achieved.
            var progress = new Dictionary<string, (long, bool)>();
            var cmd = db.Cmd("SELECT achievement_id, count, achieved FROM achievements WHERE player_id=$p AND game_id=$g", ("$p", playerId), ("$g", gameId));
            using (var r = cmd.ExecuteReader())
                while (r.Read()) progress[r.GetString(0)] = (r.GetInt64(1), r.GetInt64(2) != 0);
            return defs.Select(d => progress.TryGetValue(d.Id, out var v) ? new AchievementState(d, v.Item1, v.Item2) : new AchievementState(d, 0, false)).ToList();
        });
    }

    /// <summary>Medals: games whose achievements are all complete.</summary>
    public int Medals(long playerId)
    {
        return Read(db => MedalsOf(db, playerId));
    }

    /// <summary>
    /// Counts achieved app-wide rows whose identifier is above 100 as a number. The column is text,
    /// so the CAST is needed: compared as text, "99" would sort after "100". Taking a Db lets
    /// Ranking call it inside its own read.
    /// </summary>
    private static int MedalsOf(Db db, long playerId) =>
        (int)db.Scalar<long>("SELECT COUNT(*) FROM achievements WHERE player_id=$p AND game_id=0 AND achieved=1 AND CAST(achievement_id AS INTEGER) > 100", ("$p", playerId));

    /// <summary>Pays the oldest achievement prize the player has won and not yet collected; null when there is none.</summary>
    public AchievementPrizeResult? ClaimAchievementPrize(long playerId)
    {
        lock (_gate)
        {
            return InTx(() =>
            {
                long rowId; int gameId; string achId;
                // Prizes are queued by Advance with claimed at 0, and the lowest id is the oldest.
                // One call pays one prize, so a caller repeats it until null comes back.
                var cmd = Cmd("SELECT id, game_id, achievement_id FROM achievement_prizes WHERE player_id=$p AND claimed=0 ORDER BY id LIMIT 1", ("$p", playerId));
                using (var r = cmd.ExecuteReader())
                {
                    if (!r.Read()) return null;
                    rowId = r.GetInt64(0); gameId = r.GetInt32(1); achId = r.GetString(2);
                }
                // Game 0 selects the app-wide list here too, in step with the game_id that Advance
                // stored.
                var def = (gameId == 0 ? AchievementRules.AppWide(Catalog) : Catalog.PerGameAchievements).FirstOrDefault(d => d.Id == achId);
                // The claim is marked in the same transaction as the credit, so the next call
                // moves on to the next prize.
                Exec("UPDATE achievement_prizes SET claimed=1 WHERE id=$id", ("$id", rowId));
                if (def is null) return null;
                Credit(playerId, def.PrizeCredits, "achievement " + gameId.ToString(CultureInfo.InvariantCulture) + ":" + achId, Now);
                return new AchievementPrizeResult(gameId, def, def.PrizeCredits, ReadPlayer(playerId)!);
            });
        }
    }

    /// <summary>Adds progress for the events of a round; returns the achievements completed ("game:id", game 0 app-wide).</summary>
    private List<string> RecordAchievementEvents(long playerId, int gameId, IReadOnlyList<string> events)
    {
        // Relies on the lock and transaction held by Settle, so progress is saved or dropped
        // together with the round.
        var completed = new List<string>();
        // Unknown events are dropped and repeated ones are added up: for known events A, A, B the
        // counts are A = 2 and B = 1.
        var counts = events.Where(AchievementRules.KnownEvents.Contains).GroupBy(e => e).ToDictionary(g => g.Key, g => (long)g.Count());
        if (counts.Count == 0) return completed;
        // The same counts are applied twice, first to this game's own achievements and then to the
        // app-wide ones under game 0.
        Advance(playerId, gameId, Catalog.PerGameAchievements, counts, completed);
        var appWide = AchievementRules.AppWide(Catalog);
        // ALL_ACHIEVEMENTS definitions are kept out because they advance by finishing a game's
        // list, not by a round event.
        Advance(playerId, 0, appWide.Where(d => d.Type != "ALL_ACHIEVEMENTS").ToList(), counts, completed);

        // A game whose five achievements are now all done completes its app-wide achievement.
        var all = appWide.FirstOrDefault(d => d.GameIdAll == gameId);
        // The count query is run only if this round completed something in this game. The colon in
        // the prefix keeps game 1 from matching an entry such as "12:3".
        if (all is not null && completed.Any(c => c.StartsWith(gameId.ToString(CultureInfo.InvariantCulture) + ":", StringComparison.Ordinal)))
        {
            // The rows that Advance has just marked are included, since this runs later in the
            // same transaction.
            var done = Scalar<long>("SELECT COUNT(*) FROM achievements WHERE player_id=$p AND game_id=$g AND achieved=1", ("$p", playerId), ("$g", gameId));
            // The definition is advanced with a made-up count of 1 for its event. Advance skips it
            // if it is already achieved, so its prize is queued once.
            if (done >= Catalog.PerGameAchievements.Count)
                Advance(playerId, 0, [all], new Dictionary<string, long> { [all.Event] = 1 }, completed);
        }
        return completed;
    }

    /// <summary>
    /// Adds the counts to the definitions whose event occurred, and on reaching the target marks
    /// the achievement, queues its prize and appends "game:id" to completed. The caller must hold
    /// the transaction, as up to five statements per definition belong together.
    /// </summary>
    private void Advance(long playerId, int gameId, IReadOnlyList<AchievementDef> defs, Dictionary<string, long> counts, List<string> completed)
    {
        foreach (var d in defs)
        {
            if (!counts.TryGetValue(d.Event, out var add)) continue;
            // Null means no row yet and 0 means unfinished; both go on. An achievement already at
            // 1 is skipped, which keeps a second prize from being queued.
            var row = Scalar<long?>("SELECT achieved FROM achievements WHERE player_id=$p AND game_id=$g AND achievement_id=$a",
                ("$p", playerId), ("$g", gameId), ("$a", d.Id));
            if (row == 1) continue;
            // Creates the row or adds to it, never going past the target. With 10 repetitions, a
            // stored 8 plus 5 gives 10, and a first 5 gives 5.
            Exec("""
                INSERT INTO achievements(player_id, game_id, achievement_id, count) VALUES ($p, $g, $a, MIN($c, $rep))
                ON CONFLICT(player_id, game_id, achievement_id) DO UPDATE SET count = MIN(count + $c, $rep)
                """, ("$p", playerId), ("$g", gameId), ("$a", d.Id), ("$c", add), ("$rep", (long)d.Repetitions));
            // The sum was made and capped by SQLite, so it is read back instead of being worked
            // out again here.
            var count = Scalar<long>("SELECT count FROM achievements WHERE player_id=$p AND game_id=$g AND achievement_id=$a",
                ("$p", playerId), ("$g", gameId), ("$a", d.Id));
            if (count >= d.Repetitions)
            {
                Exec("UPDATE achievements SET achieved=1 WHERE player_id=$p AND game_id=$g AND achievement_id=$a", ("$p", playerId), ("$g", gameId), ("$a", d.Id));
                // Nothing is credited yet; the prize waits in this table until
                // ClaimAchievementPrize collects it.
                Exec("INSERT INTO achievement_prizes(player_id, game_id, achievement_id) VALUES ($p, $g, $a)", ("$p", playerId), ("$g", gameId), ("$a", d.Id));
                completed.Add(gameId.ToString(CultureInfo.InvariantCulture) + ":" + d.Id);
            }
        }
    }

    // ---- rankings -------------------------------------------------------------------------------

    private static string ScoreColumn(int mode) => mode switch { 1 => "points", 2 => "level", _ => "balance" };

    /// <summary>The best players of a ranking kind (0 tokens, 1 points, 2 level), optionally among some social accounts, and the player's own position.</summary>
    public (int PositionPlayer, IReadOnlyList<RankingRow> Rows) Ranking(long playerId, int mode, int elements, IReadOnlyCollection<string>? friends)
    {
        // The column is one of three fixed names, so it can be put into the SQL text, where a
        // parameter could not stand for a column. An unlisted mode ranks by balance.
        var column = ScoreColumn(mode);
        return Read(db =>
        {
            var filter = "";
            var ps = new List<(string, object?)> { ("$me", playerId), ("$n", elements) };
            if (friends is not null)
            {
                // The list is padded to a few fixed sizes so that the statement text takes only a few shapes.
                var names = new List<string>();
                // Picks the smallest size that holds the list: 5 accounts give 16 places. Above
                // 1024 accounts, the first 1024 are used and the rest are left out.
                var size = friends.Count == 0 ? 0 : new[] { 4, 16, 64, 256, 1024 }.First(b => b >= Math.Min(friends.Count, 1024));
                var values = friends.Take(size).ToList();
                for (var i = 0; i < size; i++)
                {
                    var n = "$f" + i.ToString(CultureInfo.InvariantCulture);
                    names.Add(n);
                    // Unused places are bound to NULL, and IN never matches a NULL, so padding
                    // adds no players.
                    ps.Add((n, i < values.Count ? values[i] : null));
                }
                // An empty friends list leaves just the player, unlike null, which ranks
                // everybody. The parentheses are needed because the position query appends an AND
                // after this filter.
                filter = names.Count == 0 ? "WHERE id = $me" : "WHERE (id = $me OR social_id IN (" + string.Join(",", names) + "))";
            }
            var rows = new List<RankingRow>();
            var position = 0;
            // The id settles equal scores, lowest first, so positions are stable; the position
            // query below must use the same order.
            var cmd = db.Cmd($"SELECT * FROM players {filter} ORDER BY {column} DESC, id ASC LIMIT $n", [.. ps]);
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    var p = Map(r);
                    position++;
                    var score = mode switch { 1 => p.Points, 2 => p.Level, _ => p.Balance };
                    rows.Add(new RankingRow(position, p, score, 0));
                }
            }
            // Medals are filled in after the player reader has closed, with one count query per
            // row.
            rows = rows.Select(x => x with { Medals = MedalsOf(db, x.Player.Id) }).ToList();
            var mine = rows.FirstOrDefault(x => x.Player.Id == playerId);
            var me = ReadPlayer(db, playerId)!;
            var myScore = mode switch { 1 => me.Points, 2 => me.Level, _ => me.Balance };
            // A player outside the listed rows is placed by counting those ahead: a higher score,
            // or the same score with a lower id. For score 50 and id 7, others at 80, 60, 50 (id
            // 3) and 50 (id 9) leave three ahead, so the position is 4.
            var positionPlayer = mine?.Position ?? (int)db.Scalar<long>(
                $"SELECT COUNT(*) + 1 FROM players {(filter.Length == 0 ? "WHERE" : filter + " AND")} ({column} > $s OR ({column} = $s AND id < $me))",
                [.. ps, ("$s", myScore)]);
            return (positionPlayer, (IReadOnlyList<RankingRow>)rows);
        });
    }

    // ---- game rounds ----------------------------------------------------------------------------

    public long? Authorize(string sessionServerId, string playerId) => Authenticate(sessionServerId, playerId)?.Balance;

    /// <summary>
    /// Returns null when the round may be played, otherwise the first reason found: "session",
    /// "locked" or "bet". The identifier must be digits only and name an existing player.
    /// </summary>
    public string? WhyLocked(string playerId, int gameId, int betIndex, int denomIndex)
    {
        if (!long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || GetPlayer(pid) is not { } p)
            return "session";
        var game = Catalog.Find(gameId);
        // A negative UnlockLevel closes the game whatever the player's level.
        if (game is null || game.UnlockLevel < 0 || game.UnlockLevel > p.Level) return "locked";
        // Indexes start at zero, so an index equal to the number unlocked is already one too far.
        if (betIndex >= Economy.BetRules.UnlockedBets(p.Level) || denomIndex >= Economy.BetRules.UnlockedDenoms(p.Level)) return "bet";
        return null;
    }

    /// <summary>The player a live session belongs to: the game pages carry the session but not the player.</summary>
    public string? PlayerOfSession(string sessionServerId)
    {
        // Text that is not shaped like a session identifier is turned away without a query.
        if (!IsSessionId(sessionServerId)) return null;
        var pid = Read(db => db.Scalar<long?>("SELECT player_id FROM sessions WHERE id=$s", ("$s", sessionServerId)));
        if (pid is null) return null;
        var id = pid.Value.ToString(CultureInfo.InvariantCulture);
        // A row in sessions is not enough: the pair still has to pass Authenticate before the
        // player is named.
        return Authenticate(sessionServerId, id) is null ? null : id;
    }

    public Games.RoundSettlement Settle(Games.RoundRequest round)
    {
        var player = Authenticate(round.SessionServerId, round.PlayerId);
        if (player is null) return new Games.RoundSettlement(false, "session", 0, 0, []);
        // The bet is negated when booked, so a negative one would pay the player. The prize limit
        // is inclusive and equals 10,000,000,000 tokens; the bet needs no limit of its own because
        // the balance has to cover it.
        if (round.BetHundredths < 0 || round.PrizeHundredths < 0 || round.Points < 0 ||
            round.PrizeHundredths > 1_000_000_000_000 || round.Points > 1_000_000_000 || Catalog.Find(round.GameId) is null)
            return new Games.RoundSettlement(false, "invalid", player.Balance, player.Points, []);
        lock (_gate)
        {
            var result = InTx(() =>
            {
                // The balance from Authenticate was read before the lock was taken and may have
                // changed, so the row is read again.
                var p = ReadPlayer(player.Id)!;
                // The bet must be covered before the prize counts: a balance of 100 with a bet of
                // 200 and a prize of 500 is refused, and nothing is written.
                if (p.Balance < round.BetHundredths) return new Games.RoundSettlement(false, "balance", p.Balance, p.Points, []);
                var now = Now;
                var game = round.GameId.ToString(CultureInfo.InvariantCulture);
                // Bet and prize are booked separately, so a bet of 200 with a prize of 500 shows
                // as -200 and +500 under the game's number, not as a net 300.
                Credit(p.Id, -round.BetHundredths, "bet " + game, now);
                Credit(p.Id, round.PrizeHundredths, "prize " + game, now);
                Exec("UPDATE players SET points = points + $pt WHERE id=$id", ("$pt", round.Points), ("$id", p.Id));
                // A round without an event list is treated as one with an empty list.
                var completed = RecordAchievementEvents(p.Id, round.GameId, round.AchievementEvents ?? []);
                var after = ReadPlayer(p.Id)!;
                return new Games.RoundSettlement(true, null, after.Balance, after.Points, completed);
            });
            // The lambda returns a settlement on each of its paths, so the result is not null
            // here.
            return result!;
        }
    }
}
