/*
 * Logs a player in by device or by social account and answers with the large document the client
 * starts from. Each handler checks the identifiers, lets SessionStore perform the login and passes
 * the resulting player to Document; a refused login gives Envelope.ErrorRegister. Document gathers
 * the player's figures, timers, bets, packs and content addresses from the stores, the options and
 * the catalogue. Both calls are registered with session: false, so the player comes from the login
 * result and never from call.Me.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>The two logins and the login document.</summary>
internal sealed class Login(SessionStore sessions, RankingStore rankings, VideoAdStore videoAds)
{
    public void Register(WebService ws)
    {
        ws.Add("loginFromGuestPlayer", GuestLogin, session: false);
        ws.Add("loginFromFBPlatformAndLinkGuestPlayer", SocialLogin, session: false);
    }

    private string GuestLogin(WsCall call)
    {
        var device = call.Get("idGuest");
        var session = call.Get("sessionServerId");
        // The null-forgiving operators in the next step depend on these checks refusing null.
        if (!Identifiers.IsToken(device) || !Identifiers.IsSessionId(session)) return Envelope.ErrorRegister;
        var result = sessions.LoginGuest(device!, session!);
        return result is null ? Envelope.ErrorRegister : Document(call, result.Player, result.Created);
    }

    private string SocialLogin(WsCall call)
    {
        var socialId = call.Get("idFaceBook");
        var device = call.Get("idGuest");
        var session = call.Get("sessionServerId");
        // The social id has its own length argument of 64, while the device and session follow the
        // same rules as in the guest login.
        if (!Identifiers.IsToken(socialId, 64) || !Identifiers.IsToken(device) || !Identifiers.IsSessionId(session))
            return Envelope.ErrorRegister;

        // The account is taken from the access token, never from the identifier alone.
        var account = call.Server.Social.Resolve(call.Get("accessToken"));
        if (account is null || account.Id != socialId) return Envelope.ErrorRegister;

        // Non-empty profile fields sent by the client win, and the resolved account fills the
        // gaps. The id is taken from the account only.
        var profile = new SocialProfile(
            account.Id,
            Clip(call.Get("first_name")) ?? account.FirstName,
            Clip(call.Get("last_name")) ?? account.LastName,
            Clip(call.Get("email")) ?? account.Email,
            Clip(call.Get("gender")) ?? account.Gender,
            Clip(call.Get("locale")) ?? account.Locale);
        // The device is passed along with the profile, so the store knows which guest the social
        // login came from.
        var result = sessions.LoginSocial(profile, device!, session!);
        return result is null ? Envelope.ErrorRegister : Document(call, result.Player, result.Created);
    }

    /// <summary>
    /// Empty text becomes null so that ?? can fall back to the account's value. Longer text is cut
    /// to its first 100 characters.
    /// </summary>
    private static string? Clip(string? s) => string.IsNullOrEmpty(s) ? null : s.Length > 100 ? s[..100] : s;

    private string Document(WsCall call, Player p, bool created)
    {
        var o = call.Options;
        var now = o.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var catalog = call.Server.Catalog;
        var sequence = string.Join(",", catalog.Games.Select(g => g.Number));
        // The big-draw time goes in unclamped, so 90 seconds overdue reads 0, -1, -30. The stack
        // time below is clamped to 0 and reads 0, 0, -1 however late it is.
        var (bh, bm, bs) = Timers.Split(p.BigDrawNextAt - now);
        var (sh, sm, ss) = Timers.Split(Math.Max(0, p.StackNextAt - now));
        // Only the position is wanted, so this asks for a single row of ranking mode 0 (tokens)
        // with no friends filter.
        var (position, _) = rankings.Ranking(p.Id, 0, 1, null);
        var b = call.BaseAddress;
        // The paths follow the same catalogue order as the game sequence above, so entry n of one
        // list matches entry n of the other. The base address must end in a slash here, while
        // gameServer below is written without it.
        var bingoPaths = string.Join(",", catalog.Games.Select(g => b + "content/games/" + g.Name + "/html5/mini.html"));
        // The client gets whole hours, never below 1: a period of 20 minutes rounds to 0 and is
        // raised to 1. Math.Round takes halves to the even number, so 2.5 hours becomes 2.
        var hoursBetweenStack = Math.Max(1, (long)Math.Round(o.StackDrawPeriod.TotalHours));

        // Code 1 and showTutorial mark a player created by this login. No draw is made here:
        // prizeBigDraw and finalPrizeBigDraw both show the largest prize in the table, with a
        // multiplier of 1.
        var d = XmlDoc.Root("loginPlayer")
            .V("code", created ? "1" : "0")
            .V("points", p.Points)
            .V("guest", p.SocialId is null)
            .V("defaultGameCategory", "1")
            .V("draw", "0")
            .V("drawBase", "0")
            .V("drawLevel", "0")
            .V("drawMaxValue", "0")
            .V("diamondsGift", "0")
            .V("balanceCredits", p.Balance)
            .V("partialCOut", "0")
            .V("rankingPosition", position)
            .V("hoursNextDraw", "0")
            .V("minutesNextDraw", "0")
            .V("secondsNextDraw", "0")
            .V("like", "false")
            .V("chestBronze", "false")
            .V("chestSilver", "false")
            .V("chestGold", "false")
            .V("playerId", p.PlayerId)
            .V("diamonds", "0")
            .V("idCharmGift", "-1")
            .V("sorteoX2", "false")
            .V("hoursPendingActiveSorteoX2", "0")
            .V("minutesPendingActiveSorteoX2", "0")
            .V("secondsPendingActiveSorteoX2", "0")
            .V("showTutorial", created)
            .V("gameSequence", sequence)
            .V("gameSequenceSlots5", "")
            .Open("profile", ("id", Shop.ProfileId), ("name", "standard"));
        // The packs belong inside the profile element opened just above, so this loop must run
        // before the Close that follows it.
        foreach (var pack in Shop.Packs)
            d.A("itemToBuy", ("id", pack.Id), ("numberTokens", pack.NumberTokens.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("webCentUSD", pack.WebCentUSD.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        d.Close()
            .V("initialTokens", o.InitialTokens)
            .V("specialUSAVersion", "false")
            .V("bannerId", "0")
            .V("betsSocial", BetRules.BetList)
            .V("denomsSocial", BetRules.DenomList)
            .V("betsSocialSlots5", BetRules.BetList)
            .V("denomsSocialSlots5", BetRules.DenomList)
            .V("hoursNextBigDraw", bh)
            .V("minutesNextBigDraw", bm)
            .V("secondsNextBigDraw", bs)
            .V("prizeBigDraw", DrawRules.BigDrawPrizes.Max())
            .V("multiplierBigDraw", "1")
            .V("finalPrizeBigDraw", DrawRules.BigDrawPrizes.Max())
            .V("hoursBigDrawx2", "0")
            .V("minutesBigDrawx2", "0")
            .V("secondsBigDrawx2", "0")
            .V("hoursBigDrawx2Duration", "0")
            .V("minutesBigDrawx2Duration", "0")
            .V("secondsBigDrawx2Duration", "0")
            .V("hoursNextStackDraw", sh)
            .V("minutesNextStackDraw", sm)
            .V("secondsNextStackDraw", ss)
            .V("currentElementsStackDraw", p.StackElements)
            .V("totalElementsStackDraw", DrawRules.StackSize)
            .V("hoursBetweenStackDraw", hoursBetweenStack)
            .Open("HTML5app")
                .V("gameImagesPath", b + "content/images/games")
                .V("gameBingoPaths", bingoPaths)
                .V("gameSlots5Paths", "")
                .V("gameServer", b.TrimEnd('/'))
                .V("defaultBetsPerGame", BetRules.BetList)
                .V("defaultDenomsPerGame", BetRules.DenomList)
            .Close()
            .Open("videoAds")
                .V("enabled", "True")
                .V("timeToNextVideoAds", videoAds.TimeToNextVideo(p))
            .Close();
        return d.ToString();
    }
}
