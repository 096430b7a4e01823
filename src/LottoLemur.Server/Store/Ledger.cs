using System.Globalization;
using LottoLemur.Server.Economy;

namespace LottoLemur.Server.Store;

/// <summary>One credit or debit of a player's balance, with why it was made.</summary>
public sealed record LedgerEntry(long Amount, string Reason, long At);

/// <summary>
/// Balances and every change to them. A balance only moves through <see cref="Credit"/>, which writes the
/// ledger row in the same transaction, so the balance always equals the sum of the player's ledger.
/// Level prizes and store purchases are paid here.
/// </summary>
public sealed class Ledger
{
    private readonly Database _db;
    private readonly string _storeKey;

    internal Ledger(Database db, string storeKey)
    {
        _db = db;
        _storeKey = storeKey;
    }

    /// <summary>Moves the balance by <paramref name="amount"/> and writes it to the ledger, inside the caller's transaction.</summary>
    internal void Credit(Db tx, long playerId, long amount, string reason, long now)
    {
        if (amount == 0) return;
        tx.Exec("UPDATE players SET balance = balance + $a WHERE id = $id", ("$a", amount), ("$id", playerId));
        tx.Exec("INSERT INTO ledger(player_id, amount, reason, at) VALUES ($id, $a, $r, $t)",
            ("$id", playerId), ("$a", amount), ("$r", reason), ("$t", now));
    }

    /// <summary>The player's ledger, oldest first.</summary>
    public IReadOnlyList<LedgerEntry> Entries(long playerId) => _db.Read<IReadOnlyList<LedgerEntry>>(db =>
    {
        var list = new List<LedgerEntry>();
        using var r = db.Cmd("SELECT amount, reason, at FROM ledger WHERE player_id=$p ORDER BY id", ("$p", playerId)).ExecuteReader();
        while (r.Read()) list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
        return list;
    });

    /// <summary>Balance against the sum of the ledger, for every player; an empty list means the books agree.</summary>
    public IReadOnlyList<(long PlayerId, long Balance, long Ledger)> AuditBalances() => _db.Read<IReadOnlyList<(long, long, long)>>(db =>
    {
        var list = new List<(long, long, long)>();
        var cmd = db.Cmd("""
            SELECT p.id, p.balance, COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.player_id = p.id), 0)
            FROM players p
            """);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (r.GetInt64(1) != r.GetInt64(2)) list.Add((r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        return list;
    });

    /// <summary>Raises the level to what the points have reached and pays the prize of every level gained.</summary>
    public LevelPrizeResult ClaimLevelPrize(long playerId) => _db.Write(tx =>
    {
        var p = PlayerRows.Read(tx, playerId)!;
        var target = LevelRules.LevelFor(p.Points);
        long prize = 0;
        if (target > p.Level)
        {
            for (var l = p.Level + 1; l <= target; l++) prize += LevelRules.Prize(l);
            tx.Exec("UPDATE players SET level=$l WHERE id=$id", ("$l", target), ("$id", playerId));
            Credit(tx, playerId, prize, "level " + target.ToString(CultureInfo.InvariantCulture), _db.Now);
        }
        return new LevelPrizeResult(PlayerRows.Read(tx, playerId)!, prize);
    })!;

    /// <summary>Credits a store purchase once, when its token is the test store's signature of the order.</summary>
    public (PurchaseOutcome Outcome, Player Player) ValidatePurchase(long playerId, string orderId, string productId,
        string purchaseToken, string purchaseTime, string promotionId) => _db.Write(tx =>
    {
        var p = PlayerRows.Read(tx, playerId)!;
        var expected = Signatures.Purchase(_storeKey, orderId, productId, purchaseTime);
        if (!Signatures.Matches(expected, purchaseToken)) return (PurchaseOutcome.BadSignature, p);
        var product = Shop.Product(productId);
        if (product is null) return (PurchaseOutcome.UnknownProduct, p);
        if (promotionId.Length > 0 && promotionId != product.Value.PromotionId) return (PurchaseOutcome.PromotionMismatch, p);
        if (tx.Scalar<long>("SELECT COUNT(*) FROM orders WHERE order_id=$o", ("$o", orderId)) > 0) return (PurchaseOutcome.OrderReused, p);
        var now = _db.Now;
        tx.Exec("INSERT INTO orders(order_id, player_id, product_id, amount, at) VALUES ($o, $p, $pr, $a, $t)",
            ("$o", orderId), ("$p", playerId), ("$pr", productId), ("$a", product.Value.Tokens), ("$t", now));
        tx.Exec("UPDATE players SET purchases=purchases+1 WHERE id=$id", ("$id", playerId));
        Credit(tx, playerId, product.Value.Tokens, "purchase", now);
        return (PurchaseOutcome.Completed, PlayerRows.Read(tx, playerId)!);
    });
}
