/*
 * Runs the stack draw and the big draw for the calling player and reports each outcome as XML.
 * Register connects the two call names to their handlers, which leave the drawing to DrawStore and
 * only format its result. Timers and balances are read from the player in that result, so the
 * answer matches the draw just made.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>The stack draw (five elements on a timer) and the big-draw roulette.</summary>
internal sealed class Draws(DrawStore draws)
{
    public void Register(WebService ws)
    {
        ws.Add("getStackDraw", StackDraw);
        ws.Add("getBigDrawPrize", BigDraw);
    }

    private string StackDraw(WsCall call)
    {
        var r = draws.DrawStack(call.Me.Id);
        var now = call.Options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // An overdue timer is clamped to 0, which Split turns into 0, 0, -1. Without the clamp, 90
        // seconds overdue would read 0, -1, -30.
        var (h, m, s) = Timers.Split(Math.Max(0, r.Player.StackNextAt - now));
        return XmlDoc.Root("stackDrawInfo")
            .V("hoursNextStackDraw", h)
            .V("minutesNextStackDraw", m)
            .V("secondsNextStackDraw", s)
            .V("currentElementsStackDraw", r.Player.StackElements)
            .V("totalElementsStackDraw", DrawRules.StackSize)
            .V("prizeGiven", r.PrizeGiven)
            .V("multiplier", r.Multiplier)
            .V("finalPrize", r.FinalPrizeTokens)
            .V("creditsCounter", r.Player.Balance)
            .ToString();
    }

    private string BigDraw(WsCall call)
    {
        var r = draws.DrawBig(call.Me.Id);
        // Null means that no big draw took place, and the caller gets the transaction error.
        if (r is null) return Envelope.ErrorTransaction;
        return XmlDoc.Root("getBigDrawPrize")
            .V("prizeBigDraw", r.Prize)
            .V("multiplierBigDraw", r.Multiplier)
            .V("finalPrizeBigDraw", r.FinalPrize)
            .V("balanceCredits", r.Player.Balance)
            .V("allPrizesBigDraw", string.Join(",", DrawRules.BigDrawPrizes))
            .ToString();
    }
}
