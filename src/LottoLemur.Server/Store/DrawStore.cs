using System.Security.Cryptography;
using LottoLemur.Server.Economy;

namespace LottoLemur.Server.Store;

/// <summary>The two timed draws: the stack draw (five elements on a timer) and the big-draw roulette.</summary>
public sealed class DrawStore
{
    private readonly Database _db;
    private readonly Ledger _ledger;
    private readonly LocalServerOptions _options;

    internal DrawStore(Database db, Ledger ledger, LocalServerOptions options)
    {
        _db = db;
        _ledger = ledger;
        _options = options;
    }

    /// <summary>Plays the stack draw when it is due: one more element, a prize, and the timer starts again.</summary>
    public StackDrawResult DrawStack(long playerId) => _db.Write(tx =>
    {
        var now = _db.Now;
        var p = PlayerRows.Read(tx, playerId)!;
        if (now < p.StackNextAt) return new StackDrawResult(p, false, 0, 0);
        var filled = p.StackElements + 1;
        int multiplier;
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
        tx.Exec("UPDATE players SET stack_elements=$e, stack_next_at=$n WHERE id=$id",
            ("$e", filled), ("$n", now + (long)_options.StackDrawPeriod.TotalMilliseconds), ("$id", playerId));
        _ledger.Credit(tx, playerId, tokens * 100, "stack draw", now);
        return new StackDrawResult(PlayerRows.Read(tx, playerId)!, true, multiplier, tokens);
    })!;

    /// <summary>Plays the big draw when it is available; null when it is not.</summary>
    public BigDrawResult? DrawBig(long playerId) => _db.Write(tx =>
    {
        var now = _db.Now;
        var p = PlayerRows.Read(tx, playerId)!;
        if (now < p.BigDrawNextAt) return null;
        var segment = DrawRules.PickSegment(RandomNumberGenerator.GetInt32);
        var prize = DrawRules.BigDrawPrizes[segment];
        var multiplier = RandomNumberGenerator.GetInt32(5) == 0 ? 2 : 1;
        var final = prize * multiplier;
        tx.Exec("UPDATE players SET big_draw_next_at=$n WHERE id=$id",
            ("$n", now + (long)_options.BigDrawPeriod.TotalMilliseconds), ("$id", playerId));
        _ledger.Credit(tx, playerId, final * 100, "big draw", now);
        return new BigDrawResult(PlayerRows.Read(tx, playerId)!, prize, multiplier, final);
    });
}
