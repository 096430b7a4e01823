/*
 * Loads a game into the container's frame in a browser view and drives PhaserPause.set against it.
 * A stored game is paused by script in the container, one of another origin by script run inside
 * its own frame, and the log line tells which way was used. Answers arrive through callbacks, so
 * each step waits with Until before it asserts.
 */
using LottoLemur.Gamehost;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>The pause and resume of the game screen on real Chromium, for a stored game and for one of another origin.</summary>
public sealed class PauseGameTests : IClassFixture<ChromiumFixture>
{
    private readonly ChromiumFixture _fx;

    public PauseGameTests(ChromiumFixture fx) => _fx = fx;

    public static TheoryData<bool> Origins => new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(Origins))]
    public async Task The_game_pauses_and_resumes_whether_the_container_may_script_its_frame_or_not(bool otherOrigin)
    {
        // Missing holds the reason the browser cannot run, which turns the test into a skip
        // instead of a failure.
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        var frame = await v.OpenGame(otherOrigin ? _fx.Site.Url("/Game9/html5/mini.html") : "Game7/html5/mini.html");
        var log = new List<string>();
        var way = otherOrigin ? "set inside the game frame (another origin)" : "set from the container";

        PhaserPause.set(v.View, true, log.Add);
        await v.Until(() => log.Count > 0, "the pause");
        Assert.Equal(["game pause: " + way], log);
        Assert.True(await frame.EvaluateExpressionAsync<bool>("Phaser.GAMES[0].paused"));

        PhaserPause.set(v.View, false, log.Add);
        // The log is not cleared after the pause, so the resume is its second entry.
        await v.Until(() => log.Count > 1, "the resume");
        Assert.Equal("game resume: " + way, log[1]);
        Assert.False(await frame.EvaluateExpressionAsync<bool>("Phaser.GAMES[0].paused"));
    }

    [SkippableFact]
    public async Task Evaluating_in_a_frame_the_container_does_not_have_reports_an_error()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        (string?, string?)? outcome = null;
        // The outcome is a nullable tuple, so "no callback yet" stays distinct from a callback
        // whose result is null.
        v.View.EvaluateJavascriptInFrame("nothing-here", "1+1", (r, e) => outcome = (r, e));
        await v.Until(() => outcome != null, "the evaluation");
        Assert.Null(outcome!.Value.Item1);
        Assert.Contains("no frame", outcome.Value.Item2);
    }
}
