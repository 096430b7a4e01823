/*
 * Holds sample server answers as constant text, so the tests of the document classes and of the
 * configuration holder read full documents without a running server. DocumentReaderTests picks an
 * XML constant by its name through reflection, reads it into the paired class, and then demands a
 * member for each element in it. ModalServerConfigTests feeds the JSON constant to its holder. An
 * element added or renamed here therefore needs the same change in the class that reads it.
 */
namespace LottoLemur.Tests.Core.Documents;

/// <summary>Answers as the local server gives them, unwrapped from their envelope.</summary>
internal static class Answers
{
    /// <summary>
    /// Paired with ParserLogin.LoginPlayer. Lists such as betsSocial travel as one comma-separated
    /// attribute, so they reach the class as a single string. The nested profile, HTML5app and
    /// videoAds elements make the member check descend into their own classes, and the six
    /// itemToBuy rows are each checked against the same row class. The check covers elements only:
    /// an attribute without a member, for example on profile, would not be reported. Note that
    /// enabled carries "True" while the other flags are lower case, and the reader hands over text
    /// as written.
    /// </summary>
    public const string Login = """
        <loginPlayer>
        <code value="1"/>
        <points value="0"/>
        <guest value="true"/>
        <defaultGameCategory value="1"/>
        <draw value="0"/>
        <drawBase value="0"/>
        <drawLevel value="0"/>
        <drawMaxValue value="0"/>
        <diamondsGift value="0"/>
        <balanceCredits value="500000"/>
        <partialCOut value="0"/>
        <rankingPosition value="30"/>
        <hoursNextDraw value="0"/>
        <minutesNextDraw value="0"/>
        <secondsNextDraw value="0"/>
        <like value="false"/>
        <chestBronze value="false"/>
        <chestSilver value="false"/>
        <chestGold value="false"/>
        <playerId value="100033"/>
        <diamonds value="0"/>
        <idCharmGift value="-1"/>
        <sorteoX2 value="false"/>
        <hoursPendingActiveSorteoX2 value="0"/>
        <minutesPendingActiveSorteoX2 value="0"/>
        <secondsPendingActiveSorteoX2 value="0"/>
        <showTutorial value="true"/>
        <gameSequence value="1,2,3,4,5,6,7,8,9,10,11,12,13,14"/>
        <gameSequenceSlots5 value=""/>
        <profile id="1" name="standard">
        <itemToBuy id="1" numberTokens="100000" webCentUSD="199"/>
        <itemToBuy id="2" numberTokens="300000" webCentUSD="499"/>
        <itemToBuy id="3" numberTokens="700000" webCentUSD="999"/>
        <itemToBuy id="4" numberTokens="1600000" webCentUSD="1999"/>
        <itemToBuy id="5" numberTokens="4500000" webCentUSD="4999"/>
        <itemToBuy id="6" numberTokens="10000000" webCentUSD="9999"/></profile>
        <initialTokens value="500000"/>
        <specialUSAVersion value="false"/>
        <bannerId value="0"/>
        <betsSocial value="1,2,5,10,20,50,100,200"/>
        <denomsSocial value="100,200,500,1000"/>
        <betsSocialSlots5 value="1,2,5,10,20,50,100,200"/>
        <denomsSocialSlots5 value="100,200,500,1000"/>
        <hoursNextBigDraw value="0"/>
        <minutesNextBigDraw value="10"/>
        <secondsNextBigDraw value="0"/>
        <prizeBigDraw value="5000"/>
        <multiplierBigDraw value="1"/>
        <finalPrizeBigDraw value="5000"/>
        <hoursBigDrawx2 value="0"/>
        <minutesBigDrawx2 value="0"/>
        <secondsBigDrawx2 value="0"/>
        <hoursBigDrawx2Duration value="0"/>
        <minutesBigDrawx2Duration value="0"/>
        <secondsBigDrawx2Duration value="0"/>
        <hoursNextStackDraw value="0"/>
        <minutesNextStackDraw value="2"/>
        <secondsNextStackDraw value="0"/>
        <currentElementsStackDraw value="0"/>
        <totalElementsStackDraw value="5"/>
        <hoursBetweenStackDraw value="1"/>
        <HTML5app>
        <gameImagesPath value="http://127.0.0.1:5080/content/images/games"/>
        <gameBingoPaths value="http://127.0.0.1:5080/content/games/Game1/html5/mini.html,http://127.0.0.1:5080/content/games/Game2/html5/mini.html,http://127.0.0.1:5080/content/games/Game3/html5/mini.html"/>
        <gameSlots5Paths value=""/>
        <gameServer value="http://127.0.0.1:5080"/>
        <defaultBetsPerGame value="1,2,5,10,20,50,100,200"/>
        <defaultDenomsPerGame value="100,200,500,1000"/></HTML5app>
        <videoAds>
        <enabled value="True"/>
        <timeToNextVideoAds value="0"/></videoAds></loginPlayer>
        """;

    /// <summary>
    /// Paired with ParserGameInformation.GameInformation, and the sample that mixes the most
    /// shapes: value attributes, elements with text such as costInCredits, and rows with both,
    /// where index="4" with text 5 must give the row an index and a text. Row classes are checked
    /// once per row, so a charm class without a member for type would be reported four times as
    /// "charm/type". The two promotion elements differ in shape, since only upperPromotion carries
    /// combinedDisplay. levelsNextGame has fourteen rows, indexed 0 to 13, as many as the games in
    /// Config.
    /// </summary>
    public const string GameInformation = """
        <gameInformation>
        <paymentLikeInTokens value="500"/>
        <paymentEnabledCharmsInTokens value="1000"/>
        <inviteFriends value="true"/>
        <unlockFriends_ChestBronze value="3"/>
        <unlockFriends_ChestSilver value="6"/>
        <unlockFriends_ChestGold value="10"/>
        <prizeChestBronzeInTokens value="1000"/>
        <prizeChestSilverInTokens value="2500"/>
        <prizeChestGoldInTokens value="5000"/>
        <hoursNextDraw value="0"/>
        <storeItems>
        <item id="1">
        <costInCredits>5000000</costInCredits>
        <paymentMethod>credits</paymentMethod>
        <gameId>4</gameId>
        <unlockGameId>4</unlockGameId>
        <typeId>1</typeId></item>
        <item id="2">
        <costInCredits>10000000</costInCredits>
        <paymentMethod>credits</paymentMethod>
        <gameId>5</gameId>
        <unlockGameId>5</unlockGameId>
        <typeId>1</typeId></item></storeItems>
        <levelsNextGame>
        <game index="0">1</game>
        <game index="1">1</game>
        <game index="2">1</game>
        <game index="3">3</game>
        <game index="4">5</game>
        <game index="5">7</game>
        <game index="6">10</game>
        <game index="7">13</game>
        <game index="8">16</game>
        <game index="9">20</game>
        <game index="10">25</game>
        <game index="11">30</game>
        <game index="12">-1</game>
        <game index="13">-1</game></levelsNextGame>
        <levelsNextGameSlots5>
        <game index="0">-1</game></levelsNextGameSlots5>
        <charms>
        <charm id="1">
        <type>luck</type></charm>
        <charm id="2">
        <type>speed</type></charm>
        <charm id="3">
        <type>double</type></charm>
        <charm id="4">
        <type>shield</type></charm></charms>
        <promotion urlBackground="http://127.0.0.1:5080/content/images/promotions/promotion1.png" id="11" productId="promo1" countDown="6673882"/>
        <upperPromotion urlBackground="http://127.0.0.1:5080/content/images/promotions/promotion2.png" id="12" productId="promo2" countDown="6673882" combinedDisplay="false"/>
        <numberGamesMultiplierx2 value="3"/>
        <numberGamesMultiplierx3 value="1"/>
        <giftsEnabled value="false"/>
        <giftsType value="0"/>
        <giftsMinutesInterval value="60"/>
        <giftsAmountPerInterval value="0"/>
        <giftsAmountPer24 value="0"/>
        <giftsValue value="0"/>
        <giftsMinutesOffline value="0"/>
        <canBuyGames value="false"/>
        <showGamesInStore value="false"/>
        <treatInGameNotifications value="false"/>
        <timeInMinutesRefreshInGameNotifications value="5"/></gameInformation>
        """;

    /// <summary>
    /// Paired with ParserRestoreLevel.LevelFacebook, whose root name is levelFacebook and not the
    /// constant's name. It agrees with the other samples: creditsCounter equals balanceCredits in
    /// Login, and both promotions have the ids and pictures of GameInformation, with a countDown
    /// lower by 15 (6673867 against 6673882).
    /// </summary>
    public const string RestoreLevel = """
        <levelFacebook>
        <points value="0"/>
        <initialPointsLevel value="0"/>
        <nextPointsLevel value="1000"/>
        <level value="1"/>
        <prizeInCredits value="0"/>
        <creditsCounter value="500000"/>
        <achievements value="0"/>
        <charmUnlockId value="-1"/>
        <promotion urlBackground="http://127.0.0.1:5080/content/images/promotions/promotion1.png" id="11" productId="promo1" countDown="6673867"/>
        <upperPromotion urlBackground="http://127.0.0.1:5080/content/images/promotions/promotion2.png" id="12" productId="promo2" countDown="6673867" combinedDisplay="false"/></levelFacebook>
        """;

    /// <summary>
    /// Paired with ParserPlayerInformation.PlayerInformation. In unlockGames the id counts from 0
    /// and serverGameId from 1, so id 2 is serverGameId 3, named Game3; Config uses the numbering
    /// from 1. The empty unlockGamesSlots5 still needs a member, because the check looks at an
    /// element's name before its content. Names are matched exactly, so charmAvailabe must be
    /// spelled the same here and in the class attribute.
    /// </summary>
    public const string PlayerInformation = """
        <playerInformation>
        <balanceCredits value="500000"/>
        <diamonds value="0"/>
        <unlockGames>
        <game id="0" serverGameId="1">Game1</game>
        <game id="1" serverGameId="2">Game2</game>
        <game id="2" serverGameId="3">Game3</game></unlockGames>
        <unlockGamesSlots5></unlockGamesSlots5>
        <idCharmActive value="-1"/>
        <charmAvailabe value="false"/>
        <makeLike value="false"/>
        <makeInviteFriends value="false"/>
        <makePurchase value="false"/>
        <makeEnabledCharms value="false"/>
        <numberMedals value="0"/>
        <multiplePrizesX2GamesPending value="0"/>
        <multiplePrizesX3GamesPending value="0"/>
        <numberFriendsBought value="0"/>
        <malaRachaDone value="false"/>
        <bet value="5"/>
        <denom value="200"/></playerInformation>
        """;

    /// <summary>
    /// Paired with ParserUnlockBetAndDenom.InfoBetAndDenom. The indexes count from 0 into the lists
    /// of Login: betIndex 2 in 1,2,5,10 is 5, which is lastBet, and denomIndex 1 in 100,200,500 is
    /// 200, which is lastDenom. PlayerInformation gives the same bet and denom. Change one of these
    /// values and the others must follow for the samples to stay consistent.
    /// </summary>
    public const string UnlockBetAndDenom = """
        <infoBetAndDenom>
        <betIndex value="2"/>
        <denomIndex value="1"/>
        <lastBet value="5"/>
        <lastDenom value="200"/>
        <betIndexSlots5 value="2"/>
        <denomIndexSlots5 value="1"/>
        <lastBetSlots5 value="5"/>
        <lastDenomSlots5 value="200"/></infoBetAndDenom>
        """;

    /// <summary>
    /// Paired with ParserVideoAdsInfo.VideoAdsInfo. The root is videoAds, as in NotifyVideoAds, so
    /// the root name cannot tell the two documents apart and the caller has to choose the class.
    /// Times and amounts are element text here, not value attributes. The empty time and type in
    /// lastVideoAds must have members like the filled ones in nextVideoAds.
    /// </summary>
    public const string VideoAdsInfo = """
        <videoAds>
        <status>OK</status>
        <google>
        <maxVideosAdsByDay>10</maxVideosAdsByDay>
        <numTodayVideoAds>0</numTodayVideoAds></google>
        <unity>
        <maxVideosAdsByDay>10</maxVideosAdsByDay>
        <numTodayVideoAds>0</numTodayVideoAds></unity>
        <minimumMillistimeBetweenVideosAds>30000</minimumMillistimeBetweenVideosAds>
        <rewardTokensByVideoAds>25000</rewardTokensByVideoAds>
        <nextVideoAds>
        <time>2026-12-23 00:08:46</time>
        <type>google</type></nextVideoAds>
        <lastVideoAds>
        <time></time>
        <type></type></lastVideoAds>
        <historified>
        <totalNumVideoAds>0</totalNumVideoAds>
        <totalTokensAwarded>0</totalTokensAwarded>
        <lastDateSeenVideoAds></lastDateSeenVideoAds></historified></videoAds>
        """;

    /// <summary>
    /// Paired with ParserNotifyVideoAds.NotifyVideoAds. Its nextVideoAds holds timeToNextVideoAds
    /// where VideoAdsInfo has time and type, so the two documents cannot share one class for that
    /// element. With rewardedTokens at 0, playerCreditsCounter stays at the 500000 of Login.
    /// </summary>
    public const string NotifyVideoAds = """
        <videoAds>
        <status>OK</status>
        <msg></msg>
        <id>a3755ecb84c6f476fca736aacf3db329</id>
        <type>google</type>
        <rewardedTokens>0</rewardedTokens>
        <nextVideoAds>
        <timeToNextVideoAds>0</timeToNextVideoAds></nextVideoAds>
        <playerCreditsCounter>500000</playerCreditsCounter></videoAds>
        """;

    /// <summary>
    /// JSON, unlike the other constants, and read by ModalServerConfig instead of DocumentReader.
    /// Ids run from 1 to 14 and each name is "Game" followed by its id; the configuration tests
    /// rely on this for 5 and 14, and on downloadVersion being 1.
    /// </summary>
    public const string Config = """
        {"downloadVersion":1,"gamesId":[{"id":1,"name":"Game1","title":"Jungle Bingo"},{"id":2,"name":"Game2","title":"Beach Party Bingo"},{"id":3,"name":"Game3","title":"Cosmic Bingo"},{"id":4,"name":"Game4","title":"Candy Bingo"},{"id":5,"name":"Game5","title":"Pirate Treasure Bingo"},{"id":6,"name":"Game6","title":"Gem Mine Bingo"},{"id":7,"name":"Game7","title":"Arctic Bingo"},{"id":8,"name":"Game8","title":"Volcano Bingo"},{"id":9,"name":"Game9","title":"Carnival Bingo"},{"id":10,"name":"Game10","title":"Safari Bingo"},{"id":11,"name":"Game11","title":"Ocean Deep Bingo"},{"id":12,"name":"Game12","title":"Neon City Bingo"},{"id":13,"name":"Game13","title":"Desert Gold Bingo"},{"id":14,"name":"Game14","title":"Fairy Forest Bingo"}]}
        """;
}
