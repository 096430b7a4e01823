/*
 * Checks the holders of the economy's XML answers: game information, restored level, player
 * information, bets, and the two for video ads. Held loads a document through saveData and asserts
 * that it was accepted; tables that pair a getter with its expected text then feed one theory for
 * each of the first four. The getters in those tables return text, so numbers and flags are
 * compared as strings. The video ad holders also calculate and convert, with getters that throw
 * FormatException and try methods that return false. Table values come from the shared Answers
 * documents and must change with them.
 */
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Tests.Core.Documents;

namespace LottoLemur.Tests.Economy;

public sealed class EconomyHoldersTests
{
    /// <summary>
    /// The constraints let one helper create any holder and load it through the common interface,
    /// and a refused document fails here.
    /// </summary>
    private static T Held<T>(string xml) where T : LottoLemur.Core.IResponseHolder, new()
    {
        var holder = new T();
        Assert.True(holder.saveData(xml));
        return holder;
    }

    /// <summary>
    /// Rows hold delegates and not getter names, so they can reach nested values such as
    /// getPromotion()!.ProductId; a missing promotion then fails its row with a null reference.
    /// </summary>
    public static TheoryData<Func<ModalServerGameInformation, string>, string> GameInformationGetters => new()
    {
        { h => h.getPaymentLikeInTokens(), "500" },
        { h => h.getPaymentEnabledCharmsInTokens(), "1000" },
        { h => h.getInviteFriends(), "true" },
        { h => h.getUnlockFriends_ChestBronze(), "3" },
        { h => h.getUnlockFriends_ChestSilver(), "6" },
        { h => h.getUnlockFriends_ChestGold(), "10" },
        { h => h.getPrizeChestBronzeInTokens(), "1000" },
        { h => h.getPrizeChestSilverInTokens(), "2500" },
        { h => h.getPrizeChestGoldInTokens(), "5000" },
        { h => h.getHoursNextDraw(), "0" },
        { h => h.getPromotion()!.ProductId!, "promo1" },
        { h => h.getPromotion()!.Id!, "11" },
        { h => h.getUpperPromotion()!.CombinedDisplay!, "false" },
    };

    [Theory]
    [MemberData(nameof(GameInformationGetters))]
    public void Game_information_getters(Func<ModalServerGameInformation, string> getter, string expected)
    {
        // Each row loads a fresh holder, so rows cannot influence one another.
        Assert.Equal(expected, getter(Held<ModalServerGameInformation>(Answers.GameInformation)));
    }

    [Fact]
    public void Game_information_lists_and_held_only_values()
    {
        var h = Held<ModalServerGameInformation>(Answers.GameInformation);
        var levels = h.getLevelsNextGame();
        Assert.Equal(14, levels.Count);
        // The index is text and counts from 0 to 13 in document order.
        Assert.Equal(Enumerable.Range(0, 14).Select(i => i.ToString()), levels.Select(g => g.Index));
        // Entries of -1 stay in the list as they are, so a caller that turns these texts into
        // numbers has to expect a negative one.
        Assert.Equal(new[] { "1", "1", "1", "3", "5", "7", "10", "13", "16", "20", "25", "30", "-1", "-1" }, levels.Select(g => g.Text));

        // The values below are read from the deserialized document itself and not through getters
        // of the holder.
        var doc = h.gameInformation!;
        Assert.Equal(new[] { "1", "2" }, doc.StoreItems!.Item.Select(i => i.Id));
        Assert.Equal("credits", doc.StoreItems.Item[0].PaymentMethod);
        Assert.Equal("5000000", doc.StoreItems.Item[0].CostInCredits);
        Assert.Equal("-1", doc.LevelsNextGameSlots5!.Game!.Text);
        Assert.Equal(new[] { "luck", "speed", "double", "shield" }, doc.Charms!.Charm.Select(c => c.Type));
        Assert.NotNull(doc.TimeInMinutesRefreshInGameNotifications?.Value);
    }

    [Fact]
    public void An_empty_unlock_list_reads_as_no_entries()
    {
        // An empty element and a holder that was never loaded both give an empty list, so callers
        // can loop without a null check.
        var h = Held<ModalServerGameInformation>("<gameInformation><levelsNextGame/></gameInformation>");
        Assert.Empty(h.getLevelsNextGame());
        Assert.Empty(new ModalServerGameInformation().getLevelsNextGame());
    }

    public static TheoryData<Func<ModalServerRestoreLevel, string>, string> RestoreLevelGetters => new()
    {
        { h => h.getPoints(), "0" },
        { h => h.getInitialPointsLevel(), "0" },
        { h => h.getNextPointsLevel(), "1000" },
        { h => h.getLevel(), "1" },
        { h => h.getPrizeInCredits(), "0" },
        { h => h.getCreditsCounter(), "500000" },
        { h => h.getAchievements(), "0" },
        { h => h.getCharmUnlockId(), "-1" },
        { h => h.getPromotion()!.UrlBackground!, "http://127.0.0.1:5080/content/images/promotions/promotion1.png" },
        { h => h.getPromotion()!.CountDown!, "6673867" },
        { h => h.getUpperPromotion()!.Id!, "12" },
        { h => h.getUpperPromotion()!.ProductId!, "promo2" },
        { h => h.getUpperPromotion()!.CombinedDisplay!, "false" },
    };

    [Theory]
    [MemberData(nameof(RestoreLevelGetters))]
    public void Restore_level_getters(Func<ModalServerRestoreLevel, string> getter, string expected)
    {
        Assert.Equal(expected, getter(Held<ModalServerRestoreLevel>(Answers.RestoreLevel)));
    }

    [Fact]
    public void Restore_level_setters_write_decimal_text_until_the_next_answer()
    {
        var h = Held<ModalServerRestoreLevel>(Answers.RestoreLevel);
        // Three billion is above the int limit of 2,147,483,647, so narrowing the setter to int
        // would break this.
        h.setPoints(3_000_000_000L);
        h.setCreditsCounter(-5);
        Assert.Equal("3000000000", h.getPoints());
        Assert.Equal("-5", h.getCreditsCounter());
        // A setter changes its own value only; the others keep what the answer gave.
        Assert.Equal("1000", h.getNextPointsLevel());

        // Loading an answer discards values set locally, even when the document is the same as
        // before.
        Assert.True(h.saveData(Answers.RestoreLevel));
        Assert.Equal("0", h.getPoints());
        Assert.Equal("500000", h.getCreditsCounter());
    }

    [Fact]
    public void A_level_document_without_promotions_has_none()
    {
        var h = Held<ModalServerRestoreLevel>("""<levelFacebook><level value="4"/></levelFacebook>""");
        // An absent promotion is null and not an empty object, so callers must check before
        // reading its members; the level beside it still reads normally.
        Assert.Null(h.getPromotion());
        Assert.Null(h.getUpperPromotion());
        Assert.Equal("4", h.getLevel());
    }

    /// <summary>
    /// Flags such as getMakeLike come back as the words true and false, so callers compare text and
    /// do not get a boolean.
    /// </summary>
    public static TheoryData<Func<ModalServerPlayerInformation, string>, string> PlayerInformationGetters => new()
    {
        { h => h.getBalanceCredits(), "500000" },
        { h => h.getDiamonds(), "0" },
        { h => h.getIdCharmActive(), "-1" },
        { h => h.getCharmAvailabe(), "false" },
        { h => h.getMakeLike(), "false" },
        { h => h.getMakeInviteFriends(), "false" },
        { h => h.getMakePurchase(), "false" },
        { h => h.getMakeEnabledCharms(), "false" },
        { h => h.getNumberMedals(), "0" },
        { h => h.getMultiplePrizesX2GamesPending(), "0" },
        { h => h.getMultiplePrizesX3GamesPending(), "0" },
        { h => h.getNumberFriendsBought(), "0" },
        { h => h.getMalaRachaDone(), "false" },
        { h => h.getBet(), "5" },
        { h => h.getDenom(), "200" },
    };

    [Theory]
    [MemberData(nameof(PlayerInformationGetters))]
    public void Player_information_getters(Func<ModalServerPlayerInformation, string> getter, string expected)
    {
        Assert.Equal(expected, getter(Held<ModalServerPlayerInformation>(Answers.PlayerInformation)));
    }

    [Fact]
    public void Player_information_unlocked_games()
    {
        var games = Held<ModalServerPlayerInformation>(Answers.PlayerInformation).getUnlockGames();
        // The two ids are offset by one: Id 0 goes with server game id 1 and the text Game1. Using
        // one in place of the other would select a neighbouring game or none.
        Assert.Equal(new[] { "0/1/Game1", "1/2/Game2", "2/3/Game3" }, games.Select(g => $"{g.Id}/{g.ServerGameId}/{g.Text}"));
        Assert.Empty(Held<ModalServerPlayerInformation>("<playerInformation><unlockGames/></playerInformation>").getUnlockGames());
        // This member is plain text where the main list holds entries, so an empty one reads as an
        // empty string and not as an empty list.
        Assert.Equal("", Held<ModalServerPlayerInformation>(Answers.PlayerInformation).playerInformation!.UnlockGamesSlots5);
    }

    /// <summary>
    /// In the betsSocial list of the login answer, 1,2,5,10 and so on, the entry at zero-based
    /// index 2 is 5, which agrees with the last bet here.
    /// </summary>
    public static TheoryData<Func<ModalServerUnlockBetAndDenom, string>, string> BetGetters => new()
    {
        { h => h.getBetIndex(), "2" },
        { h => h.getDenomIndex(), "1" },
        { h => h.getLastBet(), "5" },
        { h => h.getLastDenom(), "200" },
        { h => h.getBetIndexSlots5(), "2" },
        { h => h.getDenomIndexSlots5(), "1" },
        { h => h.getLastBetSlots5(), "5" },
        { h => h.getLastDenomSlots5(), "200" },
    };

    [Theory]
    [MemberData(nameof(BetGetters))]
    public void Bet_and_denomination_getters(Func<ModalServerUnlockBetAndDenom, string> getter, string expected)
    {
        Assert.Equal(expected, getter(Held<ModalServerUnlockBetAndDenom>(Answers.UnlockBetAndDenom)));
    }

    [Fact]
    public void A_later_bet_answer_replaces_the_last_bet()
    {
        var h = Held<ModalServerUnlockBetAndDenom>("""<infoBetAndDenom><lastBet value="20"/></infoBetAndDenom>""");
        Assert.True(h.saveData("""<infoBetAndDenom><lastBet value="50"/></infoBetAndDenom>"""));
        Assert.Equal("50", h.getLastBet());
        // A refused document returns false and leaves the earlier answer in place, so the last bet
        // stays readable after a failed request.
        Assert.False(h.saveData(""));
        Assert.Equal("50", h.getLastBet());
    }

    [Fact]
    public void Video_ads_information()
    {
        var h = Held<ModalVideoAdsInfo>(Answers.VideoAdsInfo);
        Assert.Equal("OK", h.getStatus());
        Assert.Equal(10, h.getAdsGoogleAvailable());
        Assert.Equal(10, h.getAdsUnityAvailable());
        Assert.Equal("30000", h.getMinimumTimeBetweenVideos());
        Assert.Equal("google", h.videoAdsInfo!.NextVideoAds!.Type);
        Assert.Equal("", h.videoAdsInfo.LastVideoAds!.Time);
        Assert.Equal("25000", h.videoAdsInfo.RewardTokensByVideoAds);

        // Available ads are the daily maximum less those already seen today: 10 - 10 gives 0 for
        // google and 5 - 3 gives 2 for unity. The child elements also come in a different order in
        // the two blocks, which must not matter.
        var used = Held<ModalVideoAdsInfo>("""
            <videoAds><unity><numTodayVideoAds>3</numTodayVideoAds><maxVideosAdsByDay>5</maxVideosAdsByDay></unity>
            <google><maxVideosAdsByDay>10</maxVideosAdsByDay><numTodayVideoAds>10</numTodayVideoAds></google></videoAds>
            """);
        Assert.Equal(0, used.getAdsGoogleAvailable());
        Assert.Equal(2, used.getAdsUnityAvailable());
    }

    /// <summary>
    /// The answer counts in hundredths and the getter drops the remainder without rounding: 250
    /// gives 2, and 99 gives 0.
    /// </summary>
    [Theory]
    [InlineData("250", "2")]
    [InlineData("25000", "250")]
    [InlineData("99", "0")]
    [InlineData("0", "0")]
    public void Reward_tokens_are_whole_tokens(string hundredths, string expected)
    {
        var h = Held<ModalNotifyVideoAds>($"<videoAds><rewardedTokens>{hundredths}</rewardedTokens></videoAds>");
        Assert.Equal(expected, h.getRewardTokens());
    }

    [Fact]
    public void Video_ad_notification()
    {
        var start = Held<ModalNotifyVideoAds>(Answers.NotifyVideoAds);
        Assert.Equal("OK", start.getStatus());
        Assert.Equal("", start.getMsg());
        Assert.Equal("a3755ecb84c6f476fca736aacf3db329", start.getId());
        Assert.Equal("google", start.getType());
        Assert.Equal(0, start.getNextVideoAds());
        // Unlike the reward, this counter is returned as an integer and without division by a
        // hundred.
        Assert.Equal(500000, start.getPlayerCreditsCounter());

        var end = Held<ModalNotifyVideoAds>("""
            <videoAds><status>KO</status><msg>Signature not valid</msg><nextVideoAds><timeToNextVideoAds>30000</timeToNextVideoAds></nextVideoAds></videoAds>
            """);
        Assert.Equal("Signature not valid", end.getMsg());
        Assert.Equal(30000, end.getNextVideoAds());
        // The refusal carries no credits counter, and the getter throws rather than answer 0, so a
        // missing balance cannot pass for an empty one.
        Assert.Throws<FormatException>(() => end.getPlayerCreditsCounter());
    }

    /// <summary>
    /// The first document has no figures at all; in the second only google's count is not a number,
    /// while unity's would give 5 - 1 = 4.
    /// </summary>
    [Theory]
    [InlineData("<videoAds><status>OK</status></videoAds>")]
    [InlineData("<videoAds><google><maxVideosAdsByDay>10</maxVideosAdsByDay><numTodayVideoAds>x</numTodayVideoAds></google>" +
                "<unity><maxVideosAdsByDay>5</maxVideosAdsByDay><numTodayVideoAds>1</numTodayVideoAds></unity></videoAds>")]
    public void The_guarded_video_ads_figures_report_a_missing_figure_instead_of_throwing(string document)
    {
        var h = Held<ModalVideoAdsInfo>(document);
        Assert.Throws<FormatException>(() => h.getAdsGoogleAvailable());
        Assert.False(h.tryGetAdsAvailable(out var google, out var unity));
        // The result is all or nothing: unity's readable 4 is not handed out when google's figure
        // fails, and both outputs are 0.
        Assert.Equal((0, 0), (google, unity));
        Assert.True(Held<ModalVideoAdsInfo>(Answers.VideoAdsInfo).tryGetAdsAvailable(out google, out unity));
        Assert.Equal((10, 10), (google, unity));
    }

    [Fact]
    public void The_guarded_reward_figures_report_a_missing_figure_instead_of_throwing()
    {
        // The credits counter is the only figure missing. The tokens and the waiting time could be
        // read, yet all three outputs fall back to their empty values, so a caller cannot apply
        // half a reward.
        var refused = Held<ModalNotifyVideoAds>("""
            <videoAds><status>OK</status><rewardedTokens>25000</rewardedTokens><nextVideoAds><timeToNextVideoAds>30000</timeToNextVideoAds></nextVideoAds></videoAds>
            """);
        Assert.False(refused.tryGetReward(out var tokens, out var credits, out var next));
        Assert.Equal(("", 0, 0), (tokens, credits, next));

        var paid = Held<ModalNotifyVideoAds>("""
            <videoAds><status>OK</status><rewardedTokens>25000</rewardedTokens><playerCreditsCounter>525000</playerCreditsCounter>
            <nextVideoAds><timeToNextVideoAds>30000</timeToNextVideoAds></nextVideoAds></videoAds>
            """);
        Assert.True(paid.tryGetReward(out tokens, out credits, out next));
        // The outputs differ in unit: the tokens are already whole, 25000 / 100 = 250, while the
        // credits keep the raw 525000 of the document.
        Assert.Equal(("250", 525000, 30000), (tokens, credits, next));
    }
}
