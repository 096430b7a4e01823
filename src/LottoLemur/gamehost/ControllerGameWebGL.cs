using System.Globalization;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>
/// The browser build's bridge: the game page calls these operations directly, by name, with its message
/// data as one text (encoded as in the page messages). It keeps the same game session as the message
/// bridge, with these differences: no acknowledgement, no page settings, no package queue, no leaving;
/// the round's end never closes the celebration's gate, so pop-ups open as soon as the level and
/// achievement requests are done; the game is not paused under them and is not told of a celebrated
/// level; a negative balance is shown as sent. The game screen supplies the bet document and the
/// lobby's sequence before the page can call.
/// </summary>
public sealed class ControllerGameWebGL : GamePageBridge
{
    /// <summary>The global object the operations hang on in the game's page.</summary>
    public const string BRIDGE_NAME = "lottoLemurBridge";

    /// <summary>The longest text an operation takes; a round's report is a few dozen characters.</summary>
    public const int MAX_ARGUMENT_LENGTH = 4096;

    public const string OP_REFRESH_ALL_STATS = "refreshAllStats";
    public const string OP_REFRESH_TOKENS = "refreshTokens";
    public const string OP_ACHIEVEMENT_PRIZE = "achievement_Prize";
    public const string OP_BUTTON_BUY = "buttonBuy";
    public const string OP_CHECK_GAME_UNLOCKED = "checkGameUnlocked";
    public const string OP_STOP_PHASER = "stopPhaser";
    public const string OP_SEND_CELEBRATED = "sendCelebrated";

    /// <summary>What the game page is given: each operation with its number of text arguments.</summary>
    public static readonly DirectCallSpec DIRECT_CALLS = new(BRIDGE_NAME, new Dictionary<string, int>
    {
        [OP_REFRESH_ALL_STATS] = 1,
        [OP_REFRESH_TOKENS] = 1,
        [OP_ACHIEVEMENT_PRIZE] = 1,
        [OP_BUTTON_BUY] = 0,
        [OP_CHECK_GAME_UNLOCKED] = 2,
        [OP_STOP_PHASER] = 0,
        [OP_SEND_CELEBRATED] = 0,
    }, MAX_ARGUMENT_LENGTH);

    /// <summary>The game screen, whose purchase entry point the buy operation shares with the buy message.</summary>
    [Resolved] public ControllerGame controllerGame = null!;

    /// <summary>Supplied by the game screen (<see cref="supply"/>), not looked up.</summary>
    public ModalServerUnlockBetAndDenom? modalServerUnlockBetAndDenom;

    protected override ModalServerUnlockBetAndDenom betDocument =>
        modalServerUnlockBetAndDenom ?? throw new InvalidOperationException("ControllerGameWebGL: no bet document was supplied before a level-up");

    /// <summary>The lobby's sequence of games and the bet document, handed over when the game opens.</summary>
    public void supply(int[] sequence, ModalServerUnlockBetAndDenom bets)
    {
        gameSequence = sequence;
        modalServerUnlockBetAndDenom = bets;
    }

    // The message build leaves this bridge idle.
    public override void Update()
    {
        if (Config.browserBuild) base.Update();
    }

    /// <summary>One checked call of the page (its operation and text arguments, see <see cref="DIRECT_CALLS"/>).</summary>
    public void receive(WebViewCall call)
    {
        Log.Info("ControllerGameWebGL: " + call.Operation);
        var a = call.Arguments;
        try
        {
            switch (call.Operation)
            {
                case OP_REFRESH_ALL_STATS: refreshAllStats(a[0]); break;
                case OP_REFRESH_TOKENS: refreshTokens(a[0]); break;
                case OP_ACHIEVEMENT_PRIZE: achievement_Prize(a[0]); break;
                case OP_BUTTON_BUY: buttonBuy(); break;
                case OP_CHECK_GAME_UNLOCKED: checkGameUnlocked(a[0], a[1]); break;
                case OP_STOP_PHASER: stopPhaser(); break;
                case OP_SEND_CELEBRATED: sendCelebrated(); break;
                default: Log.Info("ControllerGameWebGL: no operation " + call.Operation); break;
            }
        }
        catch (Exception e)
        {
            Log.Error("ControllerGameWebGL: " + call.Operation + " could not be handled", e);
        }
    }

    /// <summary>The page's data with its four markers restored, in <see cref="GamePageBridge.dataCleaned"/>.</summary>
    public void dataCleaner(string message)
    {
        dataCleaned = "";
        dataCleaned = PageData.clean(message);
    }

    /// <summary>A round's report: the balance as sent, then its points towards the level.</summary>
    public void refreshAllStats(string message)
    {
        refreshTokens(message);
        addReportedPoints(PageData.parse(dataCleaned));
    }

    /// <summary>The balance the page reports (info.credits), shown as sent, a negative one too.</summary>
    public void refreshTokens(string message)
    {
        dataCleaner(message);
        var credits = PageData.text(PageData.member(PageData.parse(dataCleaned), "info", "credits"));
        if (credits != null) viewLobbyCounters.updateBalance(credits);
        else Log.Info("ControllerGameWebGL: the page reported no balance");
    }

    /// <summary>An achievement was won; the data says nothing the prize request needs.</summary>
    public void achievement_Prize(string message)
    {
        dataCleaner(message);
        if (dataCleaned.Length > 0 && PageData.parse(dataCleaned) == null) Log.Info("ControllerGameWebGL: the achievement's data is not JSON: " + dataCleaned);
        achievementPrize();
    }

    /// <summary>The purchase pop-up, through the game screen's own entry point for the buy message.</summary>
    public void buttonBuy() => controllerGame.openPurchases(fromNoCredits: false);

    /// <summary>The page's form of <see cref="GamePageBridge.checkGameUnlocked(int, int)"/>: levels as texts; the answer is logged.</summary>
    public int checkGameUnlocked(string levelBefore, string levelNow)
    {
        if (!int.TryParse(levelBefore, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var before) ||
            !int.TryParse(levelNow, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var now))
        {
            Log.Info("ControllerGameWebGL: checkGameUnlocked takes two levels, not \"" + levelBefore + "\" and \"" + levelNow + "\"");
            return -1;
        }
        var game = checkGameUnlocked(before, now);
        Log.Info("ControllerGameWebGL: checkGameUnlocked(" + before + ", " + now + ") = " + game);
        return game;
    }

    /// <summary>The game goes on under the pop-ups.</summary>
    public override void stopPhaser() { }

    /// <summary>The page hears nothing of a celebrated level.</summary>
    public override void sendCelebrated() { }
}
