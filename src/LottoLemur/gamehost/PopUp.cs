/*
 * Carries one celebration from the page bridge, which queues it, to the in-game view, which picks
 * a body by its type. The level constructors chain, each adding one field to the shorter one,
 * while the seven-argument one fills the achievement fields. Fields that the chosen constructor
 * does not take stay empty text, so a reader has to go by the type first.
 */
namespace LottoLemur.Gamehost;

/// <summary>One celebration pop-up waiting to be shown over the game. Every member is text, as the documents hold them.</summary>
public sealed class PopUp
{
    public const string ONLY_LEVEL = "ONLY_LEVEL";
    public const string GAME_UNLOCKED = "GAME_UNLOCKED";
    public const string LEVEL_GAME_BET = "LEVEL_GAME_BET";
    public const string ACHIEVEMENT = "ACHIEVEMENT";

    public string type = "";
    public string levelUp = "";
    /// <summary>The prize in hundredths of a token.</summary>
    public string tokens = "";
    public string gameUnlocked = "";
    public string betUnlocked = "";
    public string achievementGameId = "";
    public string achievementId = "";
    public string achievementType = "";
    public string gameIdAllAchievements = "";
    public string achievementRepetitions = "";

    public PopUp(string type, string levelUp, string tokens)
    {
        this.type = type;
        this.levelUp = levelUp;
        this.tokens = tokens;
    }

    public PopUp(string type, string levelUp, string tokens, string gameUnlocked) : this(type, levelUp, tokens) =>
        this.gameUnlocked = gameUnlocked;

    public PopUp(string type, string levelUp, string tokens, string gameUnlocked, string betUnlocked)
        : this(type, levelUp, tokens, gameUnlocked) => this.betUnlocked = betUnlocked;

    /// <summary>
    /// The arguments after the type run game, prize, achievement, and all are text, so the compiler
    /// cannot catch a swap.
    /// </summary>
    public PopUp(string type, string achievementGameId, string tokens, string achievementId, string achievementType,
        string achievementRepetitions, string gameIdAllAchievements)
    {
        this.type = type;
        this.achievementGameId = achievementGameId;
        this.tokens = tokens;
        this.achievementId = achievementId;
        this.achievementType = achievementType;
        this.achievementRepetitions = achievementRepetitions;
        this.gameIdAllAchievements = gameIdAllAchievements;
    }

    /// <summary>
    /// A new level type has to be added here too, or ToString prints its empty achievement ids. An
    /// achievement 12 of game 3 worth 500 prints "ACHIEVEMENT 3/12 tokens 500".
    /// </summary>
    public bool IsLevel => type is ONLY_LEVEL or GAME_UNLOCKED or LEVEL_GAME_BET;

    public override string ToString() => type + (IsLevel ? " level " + levelUp : " " + achievementGameId + "/" + achievementId) + " tokens " + tokens;
}
