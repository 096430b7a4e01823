using System.Collections.Concurrent;

namespace LottoLemur.Server.Games;

/// <summary>
/// The cards dealt to a player for the next round of a game, so that the page can show them before the
/// player pays. Held in memory only; entries of abandoned sessions are pruned.
/// </summary>
public sealed class TicketBook
{
    private const int PruneAbove = 5000;
    private static readonly TimeSpan MaxAge = TimeSpan.FromHours(2);

    private readonly ConcurrentDictionary<(string Session, int Game), Entry> entries = new();
    private readonly TimeProvider clock;

    public TicketBook(TimeProvider? clock = null) => this.clock = clock ?? TimeProvider.System;

    private sealed record Entry(BingoCard[] Cards, DateTimeOffset At);

    /// <summary>The held cards when there are exactly <paramref name="count"/> of them, else freshly dealt ones.</summary>
    public BingoCard[] Current(string session, DemoGame game, int count, IBingoRandom rng)
    {
        if (entries.TryGetValue((session, game.Number), out var held) && held.Cards.Length == count)
            return held.Cards;
        return Deal(session, game, count, rng);
    }

    public BingoCard[] Deal(string session, DemoGame game, int count, IBingoRandom rng)
    {
        var cards = Enumerable.Range(0, count).Select(_ => BingoRound.DealCard(game.Kind, rng)).ToArray();
        entries[(session, game.Number)] = new Entry(cards, clock.GetUtcNow());
        if (entries.Count > PruneAbove) Prune();
        return cards;
    }

    private void Prune()
    {
        var limit = clock.GetUtcNow() - MaxAge;
        foreach (var pair in entries)
            if (pair.Value.At < limit) entries.TryRemove(pair.Key, out _);
    }
}
