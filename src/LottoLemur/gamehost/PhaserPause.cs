using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>
/// The game's pause flag, Phaser.GAMES[0].paused. The snippet is evaluated in the container, as written; a
/// game of another origin (played from the server) is out of the container's reach, so the same assignment
/// is then made inside the game frame's own context.
/// </summary>
public static class PhaserPause
{
    public const string RESUME_PHASER = "document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=false;";
    public const string PAUSE_PHASER = "document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=true;";
    /// <summary>The id of the container's frame the game runs in.</summary>
    public const string GAME_FRAME = "game";

    /// <summary>Sets the flag; <paramref name="log"/> is told which way it was set, or why it was not.</summary>
    public static void set(IWebView view, bool paused, Action<string> log)
    {
        var what = paused ? "pause" : "resume";
        view.EvaluateJavascript(paused ? PAUSE_PHASER : RESUME_PHASER, (_, error) =>
        {
            if (error == null)
            {
                log("game " + what + ": set from the container");
                return;
            }
            if (!IsCrossOrigin(error))
            {
                log("game " + what + " failed: " + error);
                return;
            }
            view.EvaluateJavascriptInFrame(GAME_FRAME, "Phaser.GAMES[0].paused=" + (paused ? "true" : "false") + ";", (_, inFrame) =>
                log(inFrame == null
                    ? "game " + what + ": set inside the game frame (another origin)"
                    : "game " + what + " failed inside the game frame: " + inFrame));
        });
    }

    /// <summary>The browser's refusal to let one origin script a frame of another.</summary>
    public static bool IsCrossOrigin(string error) =>
        error.Contains("cross-origin", StringComparison.OrdinalIgnoreCase) ||
        error.Contains("SecurityError", StringComparison.Ordinal) ||
        error.Contains("Blocked a frame", StringComparison.OrdinalIgnoreCase);
}
