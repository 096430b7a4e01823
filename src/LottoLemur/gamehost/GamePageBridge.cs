using System.Globalization;
using System.Text.Json.Nodes;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>
/// The game session both page bridges keep: the three gates of the celebration, the queue of pop-ups, the
/// level progress of a reported round with its prize and unlock requests, the achievement prize, and the
/// pop-ups shown once every gate is open. How a bridge hears the page, pauses the game and tells the page
/// of a celebrated level is the bridge's own.
/// </summary>
public abstract class GamePageBridge : ClientComponent
{
    public int[] gameSequence = Array.Empty<int>();
    public List<PopUp> listPopUps = new();
    public string popUpType = "";
    public int gameUnlocked;
    /// <summary>False from a level report until the round's end; the direct-call bridge never closes it.</summary>
    public bool endGame = true;
    public bool achievReady = true;
    public bool lvlPrize = true;
    public string dataCleaned = "";

    [Resolved] public ViewPopUpInGame viewPopUpInGame = null!;
    [Resolved] public ControllerConnection conn = null!;
    [Resolved] public ModalServerRestoreLevel modalServerRestoreLevel = null!;
    [Resolved] public ModalServerGameInformation modalServerGameInformation = null!;
    [Resolved] public ModalAchievementPrize modalAchievementPrize = null!;
    [Resolved] public ViewLobbyCounters viewLobbyCounters = null!;
    [Resolved(Optional = true)] public ViewPopUpConexion? viewPopUpConexion;

    /// <summary>The bet document, whose highest bet tells whether a level-up opened a new one.</summary>
    protected abstract ModalServerUnlockBetAndDenom betDocument { get; }

    /// <summary>Pauses the game before the pop-ups open.</summary>
    public abstract void stopPhaser();

    /// <summary>Tells the page that a level-up opened a game and a bet.</summary>
    public abstract void sendCelebrated();

    public override void Update()
    {
        if (endGame && achievReady && lvlPrize) checkPopUp();
    }

    // ---- level progress ----

    /// <summary>
    /// The points of a reported round (info.points) added to the level document; past the next level's
    /// bound the level prize is asked for, else the bar is redrawn.
    /// </summary>
    protected void addReportedPoints(JsonNode? payload)
    {
        var level = modalServerRestoreLevel;
        long initial = LevelRules.figure(level.getInitialPointsLevel());
        long pointsNextLevel = LevelRules.figure(level.getNextPointsLevel());
        long reported = PageData.int64(PageData.member(payload, "info", "points")) ?? 0;
        long pointsNow = LevelRules.addPoints(LevelRules.figure(level.getPoints()), reported);
        var levelBefore = level.getLevel();
        level.setPoints(pointsNow);

        if (LevelRules.crossesLevel(pointsNow, pointsNextLevel))
        {
            lvlPrize = false;
            StartCoroutine(conn.getLevelPrize(r => levelPrizeAnswered(r, levelBefore)));
        }
        else
        {
            lvlPrize = true;
            viewLobbyCounters.updatePercentatge(pointsNow, initial, pointsNextLevel);
        }
    }

    private void levelPrizeAnswered(CompletedRequest r, string levelBefore)
    {
        if (r.failed)
        {
            // The level-up waits for a later report; the player is told when the server was not reached.
            Log.Info("getLevelPrize: " + r.error);
            if (r.error != ControllerConnection.UnreadableAnswer) showConnectionLost();
            return;
        }
        var level = modalServerRestoreLevel;
        long pointsNow = LevelRules.figure(level.getPoints());
        long initial = LevelRules.figure(level.getInitialPointsLevel());
        long pointsNextLevel = LevelRules.figure(level.getNextPointsLevel());
        var newLevel = level.getLevel();
        viewLobbyCounters.updateLevel(newLevel);
        viewLobbyCounters.updatePercentatge(pointsNow, initial, pointsNextLevel);
        int unlocked = checkGameUnlocked((int)LevelRules.figure(levelBefore), (int)LevelRules.figure(newLevel));
        var lastBet = betDocument.getLastBet();
        StartCoroutine(conn.requestUnlockBetAndDenom(_ => unlockAnswered(unlocked, lastBet)));
    }

    private void unlockAnswered(int unlocked, string lastBetBefore)
    {
        bool betUnlocked = betDocument.getLastBet() != lastBetBefore;
        if (unlocked >= 0)
        {
            gameUnlocked = unlocked;
            popUpType = LevelRules.levelPopUpType(popUpType, gameUnlocked: true, betUnlocked);
            if (betUnlocked) sendCelebrated();
        }
        else popUpType = LevelRules.levelPopUpType(popUpType, gameUnlocked: false, betUnlocked);
        lvlPrize = true;
    }

    /// <summary>The game the level-up opened (its number in the lobby sequence), or -1.</summary>
    public int checkGameUnlocked(int levelBefore, int levelNow) =>
        modalServerGameInformation.checkGameUnlocked(gameSequence, levelBefore, levelNow);

    // ---- celebration ----

    /// <summary>Once every gate is open: queues the level-up pop-up, pauses the game and shows what is queued.</summary>
    public void checkPopUp()
    {
        var level = modalServerRestoreLevel;
        switch (popUpType)
        {
            case LevelRules.ONLY_LEVEL:
                listPopUps.Add(new PopUp(PopUp.ONLY_LEVEL, level.getLevel(), level.getPrizeInCredits()));
                Log.Info("TOKENS FROM SERVER: " + level.getPrizeInCredits());
                break;
            case LevelRules.GAME_UNLOCKED:
                listPopUps.Add(new PopUp(PopUp.GAME_UNLOCKED, level.getLevel(), level.getPrizeInCredits(), Dec(gameUnlocked)));
                break;
            case LevelRules.LEVEL_GAME_BET:
                listPopUps.Add(new PopUp(PopUp.LEVEL_GAME_BET, level.getLevel(), level.getPrizeInCredits(), Dec(gameUnlocked),
                    betDocument.getLastBet()));
                break;
        }
        if (listPopUps.Count == 0) return;
        stopPhaser();
        viewPopUpInGame.openPopUps(listPopUps);
        listPopUps = new List<PopUp>();
        gameUnlocked = 0;
        popUpType = "";
    }

    // ---- achievements ----

    // Prize requests under way: a round can win several achievements, and the gate opens only when every
    // answer is in, so that their pop-ups come in one list and not over a list already showing.
    private int _achievementsAwaited;
    // The last prize a pop-up was queued for: an answer that stored nothing leaves it in the holder.
    private object? _lastPrizeCelebrated;

    /// <summary>An achievement was won: its prize is asked for, and the gate stays closed until every such answer is in.</summary>
    protected void achievementPrize()
    {
        achievReady = false;
        _achievementsAwaited++;
        var before = modalAchievementPrize.achievementPrize;
        StartCoroutine(conn.getAchievementPrize(r => achievementAnswered(r, before)));
    }

    private void achievementAnswered(CompletedRequest r, object? before)
    {
        try
        {
            if (r.failed)
            {
                Log.Info("getAchievementPrize: " + r.error);
                if (r.error != ControllerConnection.UnreadableAnswer) showConnectionLost();
                return;
            }
            // An answer that stored nothing leaves the last prize in the holder: it was celebrated already.
            var stored = modalAchievementPrize.achievementPrize;
            if (ReferenceEquals(stored, before) || ReferenceEquals(stored, _lastPrizeCelebrated))
            {
                Log.Info("getAchievementPrize: no new prize");
                return;
            }
            _lastPrizeCelebrated = stored;
            var p = modalAchievementPrize;
            var gameId = p.getGameId();
            var id = p.getId();
            var type = p.getType();
            var prize = p.getPrizeInCredits();
            var repetitions = p.getRepetitions();
            if (LevelRules.figure(gameId) >= 1 && LevelRules.figure(id) >= 1)
                listPopUps.Add(new PopUp(PopUp.ACHIEVEMENT, gameId, prize, id, "", "", ""));
            else if (type is "JACKPOT" or "GAMES")
                listPopUps.Add(new PopUp(PopUp.ACHIEVEMENT, gameId, prize, id, type, repetitions, ""));
            else if (type == "ALL_ACHIEVEMENTS")
                listPopUps.Add(new PopUp(PopUp.ACHIEVEMENT, gameId, prize, id, type, repetitions, p.getGameIdAllachievements()));
            else Log.Info("getAchievementPrize: no pop-up for an achievement of type \"" + type + "\"");
        }
        finally
        {
            _achievementsAwaited = Math.Max(0, _achievementsAwaited - 1);
            achievReady = _achievementsAwaited == 0;
        }
    }

    /// <summary>The reconnect pop-up over the game.</summary>
    protected virtual void showConnectionLost() => viewPopUpConexion?.showPopupReconnect();

    protected static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
}
