/*
 * Plays the pop-ups shown over a running game on a headless host, from opening to closing. Each
 * test gets its own visit from Visit, hands a list of pop-ups to openPopUps, lets host time pass
 * and then reads the screen elements, the balance, the sound and the page view. Amounts go in as
 * hundredths of a token, so 100,000 credits show as a balance of 1000. The balance counts up over
 * time, so the moment at which a test reads it matters.
 */
using LottoLemur.Gamehost;

namespace LottoLemur.Tests.Gamehost;

public sealed class ViewPopUpInGameTests
{
    /// <summary>
    /// The caller owns the visit and disposes of it. The thirty frames let the screen settle before
    /// a pop-up is opened.
    /// </summary>
    private static GameVisit Visit()
    {
        var g = new GameVisit(new LottoLemur.Tests.Gamehost.Level(2, 150, 100, 200, Credits: 100_000)).Open();
        g.View.Show(false, 0);
        g.Host.RunFrames(30);
        return g;
    }

    [Fact]
    public void A_level_pop_up_shows_whole_tokens_counts_the_prize_in_on_accept_and_resumes_the_game()
    {
        using var g = Visit();
        Assert.Equal("1000", g.Balance);
        g.PopUps.openPopUps([new PopUp(PopUp.ONLY_LEVEL, "3", "950")]);
        g.Host.RunFrames(2);

        Assert.True(g.Host.FindElement("CanvasPopUpInGame").Active);
        Assert.True(g.Host.FindElement("PopUpSimple").Active);
        // 950 hundredths are 9.5 tokens, and the half is dropped, not rounded up.
        Assert.Equal("9 TOKENS", g.Text("PopUpSimple/Content1/Image2/TextTokens"));
        Assert.Equal("3", g.Text("PopUpSimple/Content1/Image1/TextLevel"));
        Assert.Equal("LEVEL UP!", g.Text("PopUpSimple/TitlePopUpInGame/Text"));
        Assert.Equal(ViewPopUpInGame.FIREWORKS_SOUND, g.Audio.Looping);
        Assert.All(g.PopUps.effects!.Particles, p => Assert.True(p.Active));
        // The page view is hidden only once the pop-up has been up for a moment, hence the wait
        // before the check.
        g.Seconds(0.5f);
        Assert.False(g.View.Visible);

        g.Click("CanvasBasePopUpInGame/ButtonAccept");
        Assert.False(g.PopUps.popUpActive);
        Assert.False(g.Host.FindElement("CanvasPopUpInGame").Active);
        Assert.True(g.View.Visible);
        // The page has to be told to go on; showing the view again is checked apart from that.
        Assert.Contains(LottoLemur.Gamehost.ControllerWebView.RESUME_PHASER, g.View.Evaluated);
        // Leaves time for the count to end: 100,000 + 950 = 100,950 hundredths, shown as 1009.
        g.Seconds(1.6f);
        Assert.Equal("1009", g.Balance);
    }

    [Fact]
    public void Left_alone_a_pop_up_closes_just_after_ten_seconds()
    {
        using var g = Visit();
        g.PopUps.openPopUps([new PopUp(PopUp.ONLY_LEVEL, "3", "0")]);
        // 9.9 and then 0.2 seconds put the two checks on either side of the ten-second limit, at
        // 9.9 and 10.1.
        g.Seconds(9.9f);
        Assert.True(g.PopUps.popUpActive);
        g.Seconds(0.2f);
        Assert.False(g.PopUps.popUpActive);
    }

    [Fact]
    public void An_achievement_shown_first_then_the_level_pop_up_whose_prize_counts_in_as_it_opens()
    {
        using var g = Visit();
        g.PopUps.openPopUps([
            new PopUp(PopUp.ACHIEVEMENT, "0", "25000", "3", "GAMES", "50", ""),
            new PopUp(PopUp.GAME_UNLOCKED, "4", "20000", "5"),
        ]);
        g.Host.RunFrames(2);
        Assert.True(g.Host.FindElement("PopUpLogro").Active);
        Assert.Equal("250T", g.Text("PopUpLogro/Text2"));
        g.Seconds(2);
        // Two seconds would be enough for a prize to count in, so an unchanged balance shows that
        // the achievement adds nothing while it is up.
        Assert.Equal("1000", g.Balance);

        // Accepting the first pop-up opens the next in the list instead of resuming the game.
        g.Click("CanvasBasePopUpInGame/ButtonAccept");
        Assert.True(g.Host.FindElement("PopUpDouble").Active);
        Assert.Equal("New game unlocked!", g.Text("PopUpDouble/Content2/Text1"));
        g.Seconds(0.8f);
        var during = long.Parse(g.Balance);
        // Both ends are left out, so a balance that has not started, or that jumps straight to the
        // total, fails here.
        Assert.InRange(during, 1001, 1199);
        g.Seconds(1);
        // 20,000 hundredths add 200 tokens to the 1000; the achievement's 250 are not part of this
        // sum.
        Assert.Equal("1200", g.Balance);
        Assert.True(g.PopUps.popUpActive, "the level pop-up is still up while its prize counts in");
        Assert.False(g.View.Visible);
    }

    [Theory]
    [InlineData("JACKPOT", "Jackpot", false)]
    [InlineData("GAMES", "Rounds played", false)]
    [InlineData("ALL_ACHIEVEMENTS", "All achievements", true)]
    public void An_achievement_of_no_single_game_shows_its_kind_and_pictures(string type, string label, bool pictures)
    {
        using var g = Visit();
        g.PopUps.openPopUps([new PopUp(PopUp.ACHIEVEMENT, "0", "25099", "0", type, "5", "3")]);
        g.Host.RunFrames(2);
        Assert.True(g.Host.FindElement("PopUpLogro/Content1").Active);
        Assert.False(g.Host.FindElement("PopUpLogro/Content2").Active);
        Assert.Equal(label, g.Text("PopUpLogro/Content1/Image1/Text1"));
        // Kinds with pictures leave the repetition text empty, although the pop-up was given a 5.
        Assert.Equal(pictures ? "" : "5", g.Text("PopUpLogro/Content1/Image1/TextRepetitions"));
        Assert.Equal(pictures, g.Host.FindElement("PopUpLogro/Content1/Image1/ImageGame").Active);
        Assert.Equal(pictures, g.Host.FindElement("PopUpLogro/Content1/ImageMedal").Active);
        // The last argument of the pop-up, 3, picks the medal picture.
        if (pictures) Assert.Equal("ranking/medals/3", g.Host.FindElement("PopUpLogro/Content1/ImageMedal").Picture);
        Assert.Equal(pictures ? "New medal! Your prize" : "Your prize", g.Text("PopUpLogro/Text1"));
        // 25,099 hundredths are 250.99 tokens, cut to 250.
        Assert.Equal("250T", g.Text("PopUpLogro/Text2"));
    }

    [Fact]
    public void The_confetti_falls_and_wraps_round_while_a_pop_up_is_up_and_hides_after()
    {
        using var g = Visit();
        var layer = g.Host.FindElement("Confetti1");
        g.PopUps.openPopUps([new PopUp(PopUp.ONLY_LEVEL, "3", "0")]);
        g.Host.RunFrames(2);
        var y0 = layer.Position.Y;
        g.Seconds(1);
        Assert.True(layer.Position.Y < y0);
        Assert.True(layer.Active);
        // More than three seconds have now passed since opening, and the layer must still lie
        // between the two bounds, which it can only do by starting again at the top.
        g.Seconds(2.2f);
        Assert.InRange(layer.Position.Y, CelebrationEffects.CONFETTI_BOTTOM, CelebrationEffects.CONFETTI_TOP);
        g.PopUps.closePopUp();
        // Hiding the layer and ending the looped sound are checked one frame after the close.
        g.Host.RunFrames(1);
        Assert.False(layer.Active);
        Assert.Null(g.Audio.Looping);
    }
}
