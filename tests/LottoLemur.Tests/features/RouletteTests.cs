/*
 * Plays the big draw's prize wheel from the lobby button to the tokens pop-up. A PrizeLobby
 * answers the getBigDrawPrize request with a document built by the tests; openRoulette fills and
 * shows the wheel, clickPlay starts the spin, and frames advanced by hand carry it to the stop and
 * on to the pop-up. The helper Opened brings a test to the point just before play. Timing rests on
 * the clock's step: coarse steps reach the end of the spin in few frames, steps of 1/60 s measure
 * the delays. The remaining tests cover unreadable answers, a failed transfer and the angle
 * formula.
 */
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Tests.Features;

public sealed class RouletteTests
{
    /// <summary>
    /// The index is the segment on the wheel, and sixteen segments of 22.5 degrees make the full
    /// circle. The amounts are all different, so a prize identifies one segment: 150 is segment 3
    /// and 5000 is segment 12.
    /// </summary>
    private static readonly long[] Prizes = [100, 250, 500, 150, 1000, 200, 750, 300, 2500, 400, 600, 350, 5000, 450, 800, 1500];

    /// <summary>
    /// The final prize is not worked out from prize and multiplier, so a test that changes one has
    /// to pass a matching final itself when it matters.
    /// </summary>
    private static string Answer(long prize = 150, int multiplier = 1, long final = 150, long balance = 915000, string? list = null) =>
        $"<getBigDrawPrize><prizeBigDraw value=\"{prize}\"/><multiplierBigDraw value=\"{multiplier}\"/><finalPrizeBigDraw value=\"{final}\"/>" +
        $"<balanceCredits value=\"{balance}\"/><allPrizesBigDraw value=\"{list ?? string.Join(",", Prizes)}\"/></getBigDrawPrize>";

    /// <summary>A lobby with a big draw available and the wheel opened on the given answer.</summary>
    private static PrizeLobby Opened(string answer, float step = 1f / 60f)
    {
        // A timer of minus one second makes the draw available. The step and the answer are set
        // before openRoulette, which sends the request; the two frames let the answer arrive and
        // the wheel show.
        var lobby = new PrizeLobby(new PrizeDocs { BigDrawTime = "0,0,-1" });
        lobby.Clock.Step = step;
        lobby.OpenLobby();
        lobby.AnswerDocument("getBigDrawPrize", answer);
        lobby.Get<ControllerRoulette>().openRoulette();
        lobby.Host.RunFrames(2);
        return lobby;
    }

    [Theory]
    [InlineData("0,0,0", false)]
    [InlineData("5,59,59", false)]
    [InlineData("-1,0,0", true)]
    [InlineData("0,-1,0", true)]
    [InlineData("0,0,-1", true)]
    [InlineData("x,0,0", false)]
    public void The_roulette_button_is_offered_while_a_big_draw_timer_is_negative(string timers, bool offered)
    {
        // One negative part is enough, whichever it is. All zeros do not count as due, and a part
        // that is not a number leaves the button away instead of failing. The stack button is
        // shown exactly when the roulette button is not.
        using var lobby = new PrizeLobby(new PrizeDocs { BigDrawTime = timers }).OpenLobby();
        Assert.Equal(offered, lobby.Shown("ButtonRoulette"));
        Assert.Equal(offered, lobby.E("ButtonRoulettePlay").Button!.Interactable);
        Assert.Equal(!offered, lobby.Shown("ButtonPila"));
    }

    [Fact]
    public void Opening_shows_the_sixteen_prizes_and_gives_the_stack_button_back()
    {
        using var lobby = Opened(Answer());
        Assert.Single(lobby.Sent("getBigDrawPrize"));
        Assert.True(lobby.Shown("CanvasRoulette"));
        Assert.False(lobby.Shown("ButtonRoulette"));
        Assert.True(lobby.Shown("ButtonPila"));
        Assert.False(lobby.Shown("CanvasLoading"));
        // The texts are compared in the lobby's number format, label by label, so the order round
        // the wheel is checked too.
        for (int i = 0; i < 16; i++) Assert.Equal(PrizeLobby.N(Prizes[i]), PrizeLobby.Text(lobby.E("RoulettePrizes/Price" + i)));
        Assert.Contains(ViewRoulette.OpenSound, lobby.Audio.Played);
        Assert.False(lobby.Shown("LightsRoulette") || lobby.Shown("RuletaFinish") || lobby.Shown("ParticlesRoulettePrize"));
    }

    [Theory]
    [InlineData(1, "info1")]
    [InlineData(2, "info2")]
    public void A_multiplier_of_2_switches_the_description_before_the_wheel_shows(int multiplier, string key)
    {
        // The final prize is passed along with the multiplier to keep the answer consistent. The
        // description is read before play, since it has to be right when the wheel appears.
        using var lobby = Opened(Answer(multiplier: multiplier, final: 150 * multiplier));
        Assert.Equal(lobby.Host.Session().Languaje.getWords("roulette", key), PrizeLobby.Text(lobby.E("RuletaArrow/TextArrowDescription")));
    }

    [Fact]
    public void The_wheel_stops_on_segment_3_after_exactly_seven_seconds_moving_slowly_at_both_ends()
    {
        // 7/16 s frames add up to exactly 7 seconds.
        using var lobby = Opened(Answer(prize: 150), step: 0.4375f);
        var wheel = lobby.E("RoulettePrizes");
        var view = lobby.Get<ViewRoulette>();
        Assert.Equal(0f, wheel.Rotation);
        lobby.Get<ControllerRoulette>().clickPlay();
        var angles = new List<float> { wheel.Rotation };
        // Sixteen steps of 0.4375 s make seven seconds. The step is an exact binary fraction, so
        // the sum has no rounding error and the end angle can be compared exactly.
        for (int i = 0; i < 16; i++)
        {
            lobby.Host.Frame();
            angles.Add(wheel.Rotation);
        }
        Assert.Equal(3 * 22.5f - 2160f, wheel.Rotation);
        // In C# the remainder keeps the sign: -2092.5 % 360 is -292.5. Adding 360 and taking the
        // remainder once more gives 67.5, the place of segment 3.
        Assert.Equal(67.5f, (wheel.Rotation % 360f + 360f) % 360f);
        // The wheel has reached its end angle, yet the spin counts as running until the next frame
        // notices it; the finish effects wait for that frame.
        Assert.True(view.spinning);
        Assert.False(lobby.Shown("RuletaFinish"));
        // Sizes of the sixteen turns between frames. The first and the last have to be under a
        // quarter of one near the middle, which tells a soft start and stop from an even turn.
        var steps = angles.Zip(angles.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        Assert.True(steps[0] < steps[8] / 4 && steps[^1] < steps[8] / 4, string.Join(", ", steps));
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second <= p.First), "the wheel turns one way");

        lobby.Host.Frame(); // the step that begins with the spin done
        Assert.False(view.spinning);
        Assert.Equal(3 * 22.5f - 2160f, wheel.Rotation);
        Assert.True(lobby.Shown("RuletaFinish") && lobby.Shown("LightsRoulette") && lobby.Shown("ParticlesRoulettePrize"));
        Assert.False(lobby.Shown("ParticlesRouletteExterior"));
        Assert.Contains(ViewRoulette.StopSound, lobby.Audio.Played);
        Assert.Null(lobby.Audio.Looping);
    }

    [Theory]
    [InlineData(99, 15)]      // not on the wheel: one segment further than segment 0
    [InlineData(5000, 12)]
    [InlineData(150, 3)]
    public void The_wheel_rests_with_the_prize_segment_under_the_arrow(long prize, int segment)
    {
        // A prize missing from the list is treated as segment -1: -22.5 - 2160 = -2182.5, which
        // comes to 337.5 degrees, the place of segment 15. The final prize of 777 is on no
        // segment, so the stop has to follow from the prize itself.
        using var lobby = Opened(Answer(prize: prize, final: 777), step: 0.4375f);
        lobby.Get<ControllerRoulette>().clickPlay();
        // Sixteen frames for the spin and one more in which the stop is noticed.
        lobby.Host.RunFrames(17);
        var rotation = lobby.E("RoulettePrizes").Rotation;
        Assert.Equal(segment * 22.5f, (rotation % 360f + 360f) % 360f, 3);
    }

    [Fact]
    public void A_prize_on_two_segments_stops_on_the_first()
    {
        // 250 stands at segments 1 and 15. The exact angle of 22.5 - 2160 = -2137.5 shows that the
        // first match is used.
        using var lobby = Opened(Answer(prize: 250, list: "100,250,500,150,1000,200,750,300,2500,400,600,350,5000,450,800,250"), step: 0.4375f);
        lobby.Get<ControllerRoulette>().clickPlay();
        lobby.Host.RunFrames(17);
        Assert.Equal(1 * 22.5f - 2160f, lobby.E("RoulettePrizes").Rotation);
    }

    [Fact]
    public void The_tokens_pop_up_opens_two_and_a_quarter_seconds_after_the_stop_never_before()
    {
        using var lobby = Opened(Answer(prize: 150, final: 300, multiplier: 2, balance: 930000));
        lobby.Get<ControllerRoulette>().clickPlay();
        var view = lobby.Get<ViewRoulette>();
        int frames = 0;
        // The frame count in the condition makes the loop run at least once, even if spinning is
        // not yet set right after clickPlay.
        while (view.spinning || frames == 0)
        {
            lobby.Host.Frame();
            frames++;
        }
        // Seven seconds at 60 frames are 420, with up to two more for starting and noticing the
        // end.
        Assert.InRange(frames, 420, 422);
        Assert.Equal("930000", lobby.RestoreLevel.getCreditsCounter()); // stored at play
        var lights = new List<string?>();
        // Two and a quarter seconds are 135 frames. The pop-up has to stay closed for 134 of them
        // and be open after the two that follow.
        for (int i = 0; i < 134; i++)
        {
            lights.Add(lobby.E("LightsRoulette").Picture);
            lobby.Host.Frame();
            Assert.False(lobby.Shown("CanvasPopUpTokens"), $"open {i + 1} frames after the stop");
        }
        lobby.Host.RunFrames(2);
        Assert.True(lobby.Shown("CanvasPopUpTokens"));
        Assert.False(lobby.Shown("CanvasRoulette"));
        Assert.Equal("300 TOKENS", PrizeLobby.Text(lobby.E("PopUpTokens/TextPopUpTokens")));
        Assert.Equal(930000, lobby.Get<ViewPopUpTokens>().finalBalance);
        // Distinct keeps the order of first appearance, so this also checks that the lights begin
        // with the first sprite.
        var flashes = lights.Distinct().ToList();
        Assert.Equal([ViewRoulette.LightsSprite1, ViewRoulette.LightsSprite2], flashes);
    }

    [Fact]
    public void A_second_touch_on_play_during_or_after_the_spin_does_nothing()
    {
        using var lobby = Opened(Answer(prize: 150), step: 0.4375f);
        lobby.Click("ButtonRoulettePlay");
        var controller = lobby.Get<ControllerRoulette>();
        Assert.False(lobby.E("ButtonRoulettePlay").Button!.Interactable);
        lobby.Host.Frame();
        // Kept to prove later that the wheel was already turning when the second touches came.
        // Both ways in are tried, the controller's method and the disabled button.
        var during = lobby.E("RoulettePrizes").Rotation;
        controller.clickPlay();
        lobby.Click("ButtonRoulettePlay");
        lobby.Host.RunFrames(20);
        // One spin only: it ended where a single spin ends, and no second request or spin began.
        Assert.Equal(3 * 22.5f - 2160f, lobby.E("RoulettePrizes").Rotation);
        Assert.NotEqual(0f, during);
        Assert.Single(lobby.Sent("getBigDrawPrize"));
        // A call after the stop must not begin a new spin either: the angle stays where the first
        // one ended.
        controller.clickPlay();
        lobby.Host.RunFrames(3);
        Assert.Equal(3 * 22.5f - 2160f, lobby.E("RoulettePrizes").Rotation);
    }

    [Fact]
    public void The_lobby_wheel_turns_eight_degrees_a_second_until_play_and_the_play_button_blinks()
    {
        using var lobby = Opened(Answer());
        var icon = lobby.E("RouletteLobby");
        var before = icon.Rotation;
        lobby.Seconds(1f);
        Assert.Equal(8f, icon.Rotation - before, 2);
        var sprites = new HashSet<string?>();
        // Collects the button's pictures over 70 frames, a little more than a second, which is
        // long enough to see both states of the blinking.
        for (int i = 0; i < 70; i++)
        {
            sprites.Add(lobby.E("ButtonRoulettePlay").Picture);
            lobby.Host.Frame();
        }
        Assert.Equal(new HashSet<string?> { ViewRoulette.PlaySprite, ViewRoulette.PlaySpriteLit }, sprites);
        lobby.Get<ControllerRoulette>().clickPlay();
        lobby.Host.RunFrames(2);
        // Read two frames after play, once the turning has ended. The button has to rest on its
        // unlit picture.
        var stopped = icon.Rotation;
        lobby.Seconds(1f);
        Assert.Equal(stopped, icon.Rotation);
        Assert.Equal(ViewRoulette.PlaySprite, lobby.E("ButtonRoulettePlay").Picture);
    }

    /// <summary>
    /// The first value names the case and also selects the extra checks for the fifteen prizes. The
    /// faults range from text that is no XML at all, through a missing element, to a prize list
    /// with a bad, empty, surplus or missing entry.
    /// </summary>
    public static TheoryData<string, string?, string?> Failures => new()
    {
        { "malformed", "<getBigDrawPrize><prizeBigDraw value=\"1\"", null },
        { "missing element", "<getBigDrawPrize><prizeBigDraw value=\"100\"/></getBigDrawPrize>", null },
        { "bad number", Answer(list: "100,250,x,150,1000,200,750,300,2500,400,600,350,5000,450,800,1500"), null },
        { "empty piece", Answer(list: "100,250,,150,1000,200,750,300,2500,400,600,350,5000,450,800,1500"), null },
        { "trailing comma", Answer(list: "100,250,500,150,1000,200,750,300,2500,400,600,350,5000,450,800,1500,"), null },
        { "fifteen prizes", Answer(list: "7,250,500,150,1000,200,750,300,2500,400,600,350,5000,450,800"), null },
        { "server error", "Se ha producido un error al realizar la transaccion", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_unreadable_answer_keeps_the_wheel_closed(string kind, string? body, string? _)
    {
        using var lobby = new PrizeLobby(new PrizeDocs { BigDrawTime = "-1,0,0" }).OpenLobby();
        // The body arrives with status 200 inside a proper envelope, so the transfer succeeds and
        // the fault appears only when the answer is read. That path logs another message than a
        // failed transfer.
        lobby.Answer("getBigDrawPrize", __ => (200, Envelope.Wrap("getBigDrawPrize", body!), null));
        lobby.Click("ButtonRoulette");
        lobby.Host.RunFrames(2);
        Assert.Contains("Error al cargar la ruleta", lobby.LogLines);
        Assert.False(lobby.Shown("CanvasRoulette"));
        Assert.False(lobby.Shown("CanvasLoading"));
        // Labels are filled one by one, so fifteen prizes change Price0 to Price14 before the
        // missing sixteenth stops the work. The first prize is 7 to make the new text easy to tell
        // apart.
        if (kind == "fifteen prizes")
        {
            // The labels set before the fault keep their new texts.
            Assert.Equal("7", PrizeLobby.Text(lobby.E("RoulettePrizes/Price0")));
            Assert.Equal("800", PrizeLobby.Text(lobby.E("RoulettePrizes/Price14")));
            Assert.Equal("0", PrizeLobby.Text(lobby.E("RoulettePrizes/Price15")));
        }
    }

    [Fact]
    public void A_failed_transfer_leaves_the_roulette_button_to_touch_again()
    {
        using var lobby = new PrizeLobby(new PrizeDocs { BigDrawTime = "-1,0,0" }).OpenLobby();
        // Here the request itself fails, which brings up the connection pop-up and leaves the
        // roulette button in place.
        lobby.AnswerFailure("getBigDrawPrize");
        lobby.Click("ButtonRoulette");
        lobby.Host.RunFrames(2);
        Assert.Contains("Error al abrir la ruleta", lobby.LogLines);
        Assert.Contains("HTTP/1.1 500 Internal Server Error", lobby.LogLines);
        Assert.True(lobby.Shown("CanvasPopUpConexion"));
        Assert.False(lobby.Shown("CanvasLoading"));
        Assert.True(lobby.Shown("ButtonRoulette"));
        Assert.False(lobby.Shown("CanvasRoulette"));

        // Puts the connection pop-up away before the second try. The count of two requests shows
        // that the retry asks the server anew.
        lobby.E("CanvasPopUpConexion").Active = false;
        lobby.AnswerDocument("getBigDrawPrize", Answer());
        lobby.Click("ButtonRoulette");
        lobby.Host.RunFrames(2);
        Assert.Equal(2, lobby.Sent("getBigDrawPrize").Count);
        Assert.True(lobby.Shown("CanvasRoulette"));
    }

    [Fact]
    public void The_end_angle_is_six_turns_back_less_the_segments()
    {
        // Six turns back are -2160 degrees, and a segment adds 22.5: three give -2092.5. Segment
        // -1, used for a prize that is not on the wheel, goes one further back to -2182.5.
        Assert.Equal(-2160f, ViewRoulette.getTotalDegrees(0));
        Assert.Equal(-2092.5f, ViewRoulette.getTotalDegrees(3));
        Assert.Equal(-2182.5f, ViewRoulette.getTotalDegrees(-1));
    }
}
