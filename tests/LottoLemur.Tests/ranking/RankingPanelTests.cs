/*
 * Runs the lobby's ranking panel against a fake web layer and checks the requests sent, the rows
 * built and the state of the tabs. A typical test registers an answer, calls loadContent or clicks
 * a tab, and lets Settle finish the work before it reads the rows. The controller's consulting
 * flag marks a load under way; tests that look at that state hold the web answers back first. Tabs
 * 3, 4 and 5 ask for the global ranking with modes 0, 1 and 2, while tabs 0 and 1 go through the
 * player's friends.
 */
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Ranking;
using LottoLemur.Server.Protocol;
using LottoLemur.Tests.Features;
using static LottoLemur.Tests.Features.SocialLobby;

namespace LottoLemur.Tests.Ranking;

/// <summary>The lobby's ranking panel on the headless host: tabs, one request at a time, rows, friends and profile pictures.</summary>
public sealed class RankingPanelTests
{
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "ranking", "profile.png"));

    /// <summary>
    /// The answer carries mode 1, the one tab 4 asks for, because the ranking button opens the
    /// panel on that tab. Opening the lobby sends no ranking request by itself, so tests can count
    /// from zero.
    /// </summary>
    private static SocialLobby Lobby(params Row[] rows)
    {
        var lobby = new SocialLobby();
        lobby.Answer("getRanking", RankingAnswer("1", rows));
        lobby.OpenLobby();
        lobby.Settle();
        return lobby;
    }

    private static ControllerRanking Controller(SocialLobby l) => l.Get<ControllerRanking>();

    private static ViewRanking View(SocialLobby l) => l.Get<ViewRanking>();

    /// <summary>
    /// Row elements are named "Profile" plus the player id and come in display order, so comparing
    /// this list checks the order as well as the members.
    /// </summary>
    private static List<string> Rows(SocialLobby l) => View(l).scrollRankingContent.Children.Select(c => c.Name).ToList();

    private static string Picture(SocialLobby l, int tab) => l.E("ButtonRanking" + tab).Picture!;

    /// <summary>
    /// The text also matches "/getRankingFriends", so a count of these covers both global and
    /// friends requests.
    /// </summary>
    private static List<string> RankingRequests(SocialLobby l) =>
        l.Web.Requested.Where(u => u.Contains("/getRanking", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_button_opens_the_panel_on_tab_4_the_global_ranking_by_points()
    {
        using var lobby = Lobby(new Row("100000000000002", "bruno", "123456", "3", "2"), new Row("77", "Élodie", "99"));
        Assert.False(View(lobby).canvasRanking.Active);

        // The answer is held back so that the loading image can be seen before the rows replace
        // it.
        lobby.Web.Hold = true;
        lobby.Click("ButtonRanking");
        Assert.True(View(lobby).canvasRanking.Active);
        Assert.True(View(lobby).loadingImageRanking.Active);
        lobby.Web.Hold = false;
        Assert.Equal(-14f, View(lobby).buttonsScrollRanking.Position.Y);
        Assert.Equal(ViewRanking.TabOn, Picture(lobby, 4));
        Assert.Equal(ViewRanking.TextOn, lobby.E("ButtonRanking4/Text").Text!.Color);
        Assert.Equal(1, lobby.Audio.Played.Count(c => c == ViewRanking.Sound));
        lobby.Settle();

        var sent = Assert.Single(RankingRequests(lobby));
        Assert.Contains("/getRanking?", sent);
        Assert.Contains("&elements=50&mode=1", sent);
        Assert.Equal(["Profile100000000000002", "Profile77"], Rows(lobby));
        var first = lobby.E("Profile100000000000002");
        // The position is the row's place in the answer, counted from 1; the row data here are id,
        // name, points, charm and medal.
        Assert.Equal("1", Text(first.FindDescendant("TextPos")!));
        Assert.Equal("BRUNO", Text(first.FindDescendant("TextName")!));
        Assert.Equal("123456", Text(first.FindDescendant("TextPoints")!));
        Assert.Equal("ranking/medals/2", first.FindDescendant("Medal")!.Picture);
        Assert.Equal("ranking/charms/3", first.FindDescendant("Charm")!.Picture);
        Assert.Equal("2", Text(lobby.E("Profile77/TextPos")));
        // Names are shown in capitals, and the accented first letter must survive that.
        Assert.Equal("ÉLODIE", Text(lobby.E("Profile77/TextName")));
        Assert.False(View(lobby).loadingImageRanking.Active);
        Assert.False(Controller(lobby).consulting);
    }

    [Theory]
    [InlineData(3, "0", "1234")]
    [InlineData(4, "1", "123456")]
    [InlineData(5, "2", "123456")]
    public void Points_of_the_token_ranking_are_whole_tokens(int tab, string mode, string shown)
    {
        // Mode 0 counts in hundredths of a token, so 123456 is shown as 1234: the fraction is cut,
        // where rounding 1234.56 would give 1235. The other modes show the number unchanged.
        using var lobby = Lobby();
        lobby.Answer("getRanking", RankingAnswer(mode, new Row("5", "Ana", "123456")));
        Controller(lobby).loadContent(tab);
        lobby.Settle();
        Assert.EndsWith("&mode=" + mode, RankingRequests(lobby)[^1]);
        Assert.Equal(shown, Text(lobby.E("Profile5/TextPoints")));
    }

    [Theory]
    [InlineData("-1", null)]
    [InlineData("7", "ranking/charms/7")]
    [InlineData("99", null)]
    [InlineData("../../ui/logo", null)]
    public void A_charm_of_minus_one_is_removed_and_only_a_known_charm_number_picks_a_picture(string charm, string? picture)
    {
        // There are three outcomes: -1 removes the Charm element from the row, a known number sets
        // its picture, and anything else leaves the element in place but inactive. Text that looks
        // like a path therefore never becomes a picture name.
        using var lobby = Lobby();
        lobby.Answer("getRanking", RankingAnswer("0", new Row("5", "Ana", "100", charm)));
        Controller(lobby).loadContent(3);
        lobby.Settle();
        var element = lobby.E("Profile5").FindDescendant("Charm");
        if (charm == "-1") Assert.Null(element);
        else if (picture == null) Assert.False(element!.Active);
        else Assert.Equal(picture, element!.Picture);
    }

    [Fact]
    public void A_press_during_a_request_does_nothing_not_even_the_tab_colours()
    {
        using var lobby = Lobby(new Row("5", "Ana", "100"));
        lobby.Web.Hold = true;
        Controller(lobby).buttonRanking();
        lobby.Frames(3);
        Assert.True(Controller(lobby).consulting);
        // While consulting is set, a tab press must leave this counter, the tab pictures and the
        // request list as they were.
        var times = Controller(lobby).times;

        lobby.Click("ButtonRanking3");
        lobby.Click("ButtonRanking0");
        Assert.Equal(times, Controller(lobby).times);
        Assert.Equal(ViewRanking.TabOff, Picture(lobby, 3));
        Assert.Equal(ViewRanking.TabOn, Picture(lobby, 4));
        Assert.Single(RankingRequests(lobby));

        lobby.Web.Hold = false;
        // The presses ignored above do not disturb the held load: its answer still fills the rows
        // and clears consulting.
        lobby.Settle();
        Assert.Equal(["Profile5"], Rows(lobby));
        Assert.False(Controller(lobby).consulting);
    }

    [Fact]
    public void The_first_tab_load_does_not_recolour_the_tabs_and_later_loads_do_and_slide_the_strip()
    {
        using var lobby = Lobby(new Row("5", "Ana", "100"));
        var strip = View(lobby).buttonsScrollRanking;
        // A position that differs from the resting place of tab 5 makes any slide visible.
        strip.Position = new Vector2(0, 30);

        Controller(lobby).loadContent(5);
        lobby.Settle();
        Assert.Equal(ViewRanking.TabOff, Picture(lobby, 5));
        Assert.Equal(30f, strip.Position.Y);

        // The same tab is loaded again, so the difference in behaviour comes from this being a
        // later load and not from the tab chosen.
        Controller(lobby).loadContent(5);
        Assert.Equal(ViewRanking.TabOn, Picture(lobby, 5));
        Assert.Equal(ViewRanking.TextOn, lobby.E("ButtonRanking5/Text").Text!.Color);
        Assert.Equal(ViewRanking.TabOff, Picture(lobby, 4));
        Assert.Equal(ViewRanking.TextOff, lobby.E("ButtonRanking4/Text").Text!.Color);
        // The slide runs over several frames, so time has to pass before the strip reaches its
        // place.
        lobby.Seconds(0.3f);
        Assert.Equal(56f, strip.Position.Y, 0.01f);

        // Tab 3 sits higher than the strip may go: the strip stops at its limit.
        lobby.Settle();
        // Tab 4 rests at -14 and tab 5 at 56, which is 70 apart; by the same step tab 3 would need
        // -84, beyond the lower limit of -70.
        Controller(lobby).loadContent(3);
        lobby.Seconds(0.3f);
        Assert.Equal(-70f, strip.Position.Y);
        // The limit also holds for a position set from elsewhere: within one frame Y comes back
        // from 200 to 70, while X is left alone.
        strip.Position = new Vector2(12, 200);
        lobby.Frames(1);
        Assert.Equal(new Vector2(12, 70), strip.Position);
    }

    [Fact]
    public void A_friends_tab_without_a_social_log_in_stays_empty_without_a_loading_image()
    {
        using var lobby = Lobby(new Row("5", "Ana", "100"));
        // Tab 4 is filled first, so the empty list below shows that switching to the friends tab
        // clears the old rows.
        Controller(lobby).buttonRanking();
        lobby.Settle();
        var before = lobby.Web.Requested.Count;

        lobby.Click("ButtonRanking0");
        // These checks come before Settle: without a log-in the load is over once the click
        // returns, with no answer to wait for.
        Assert.Empty(Rows(lobby));
        Assert.False(View(lobby).loadingImageRanking.Active);
        Assert.False(Controller(lobby).consulting);
        lobby.Settle();
        Assert.Equal(before, lobby.Web.Requested.Count);
        Assert.True(lobby.E("TextFriendsLogin").Active);
        Assert.Equal(ViewRanking.FriendsTabOn, Picture(lobby, 0));
        Assert.Equal(ViewRanking.TabOff, Picture(lobby, 4));
    }

    [Theory]
    [InlineData("{\"data\":[{\"id\":\"11\",\"name\":\"A\"},{\"id\":\"22\",\"name\":\"B\"}]}", "11,22,")]
    [InlineData("{\"data\":[{\"id\":11},{\"name\":\"no id\"},{\"id\":\"33\"}],\"paging\":{}}", "11,33,")]
    [InlineData("{\"data\":[]}", "")]
    [InlineData("{\"error\":{}}", "")]
    [InlineData("not json", "")]
    public void The_friends_list_is_every_id_followed_by_a_comma(string graph, string users)
    {
        // Ids may be strings or numbers, and an entry without an id is skipped. An error object or
        // text that is not JSON gives no ids instead of throwing.
        Assert.Equal(users, ControllerRanking.UserList(graph));
    }

    [Fact]
    public void A_friends_tab_asks_the_graph_for_the_friends_and_ranks_them()
    {
        using var lobby = Lobby();
        lobby.LogInToTheSocialNetwork();
        // The load takes two requests: the graph gives the friends' ids, and those ids then go to
        // getRankingFriends.
        lobby.Web.On(GraphUrl + "/me/friends", "{\"data\":[{\"id\":\"11\",\"name\":\"A\"},{\"id\":\"22\",\"name\":\"B\"}]}");
        lobby.Answer("getRankingFriends", RankingAnswer("1", new Row("22", "Bo", "40"), new Row("11", "Al", "30")));

        Controller(lobby).loadContent(1);
        Assert.True(View(lobby).loadingImageRanking.Active);
        lobby.Settle();

        var graph = Assert.Single(lobby.Web.Requested, u => u.StartsWith(GraphUrl + "/me/friends", StringComparison.Ordinal));
        Assert.Contains("access_token=test-token", graph);
        var sent = Assert.Single(RankingRequests(lobby));
        Assert.Contains("/getRankingFriends?", sent);
        // The list keeps its trailing comma and is escaped as a query value, so it travels as
        // "11%2C22%2C".
        Assert.Contains("&users=" + Uri.EscapeDataString("11,22,") + "&elements=50&mode=1", sent);
        // The rows follow the ranking answer, 22 before 11, and not the order of the friends list.
        Assert.Equal(["Profile22", "Profile11"], Rows(lobby));
        Assert.False(Controller(lobby).consulting);
    }

    [Fact]
    public void A_failed_friends_query_ends_the_load_so_the_tabs_work_again()
    {
        using var lobby = Lobby();
        lobby.LogInToTheSocialNetwork();
        lobby.Web.On(GraphUrl + "/me/friends", "", status: 500);
        Controller(lobby).loadContent(0);
        lobby.Settle();
        // If consulting stayed set after the failure, every later tab press would be ignored.
        Assert.False(Controller(lobby).consulting);
        Assert.False(View(lobby).loadingImageRanking.Active);
        Assert.Empty(RankingRequests(lobby));
    }

    [Fact]
    public void Profile_pictures_come_from_the_graph_and_land_only_in_a_row_that_still_exists()
    {
        using var lobby = Lobby();
        lobby.Web.OnBytes("/picture?", Png);
        // The second id contains a slash, which would alter the path of a picture address, so no
        // picture is requested for it.
        lobby.Answer("getRanking", RankingAnswer("0", new Row("11", "Al", "30"), new Row("bad/id", "Xy", "20")));
        Controller(lobby).loadContent(3);
        lobby.Settle();

        Assert.Contains(GraphUrl + "/11/picture?width=64&height=64", lobby.Web.Requested);
        Assert.DoesNotContain(lobby.Web.Requested, u => u.Contains("bad", StringComparison.Ordinal) && u.Contains("/picture", StringComparison.Ordinal));
        Assert.NotNull(lobby.E("Profile11/ImageProfile").PictureTexture);

        // A picture that arrives after its row was cleared away is not placed anywhere; it serves the user's next row.
        lobby.Web.HoldOnly = "/33/picture";
        // Only the picture of player 33 is held; the ranking answers still pass, so its row is
        // built and can then be replaced while the picture is outstanding.
        lobby.Answer("getRanking", RankingAnswer("0", new Row("33", "Cy", "30")));
        Controller(lobby).loadContent(3);
        lobby.Frames(10);
        Assert.Equal(["Profile33"], Rows(lobby));
        lobby.Answer("getRanking", RankingAnswer("1", new Row("44", "Di", "30")));
        // This load clears row 33 before its picture has arrived.
        Controller(lobby).loadContent(4);
        lobby.Frames(10);
        lobby.Web.HoldOnly = null;
        lobby.Settle();
        Assert.Equal(["Profile44"], Rows(lobby));
        Assert.NotNull(lobby.E("Profile44/ImageProfile").PictureTexture);

        lobby.Answer("getRanking", RankingAnswer("0", new Row("33", "Cy", "30")));
        Controller(lobby).loadContent(3);
        lobby.Settle();
        Assert.NotNull(lobby.E("Profile33/ImageProfile").PictureTexture);
        // The late picture was kept under its user, so the new row for 33 gets it without a second
        // request.
        Assert.Equal(1, lobby.Web.Count("/33/picture"));
    }

    [Fact]
    public void A_server_error_answer_shows_the_reconnect_pop_up_and_lists_the_previous_answer()
    {
        using var lobby = Lobby();
        lobby.Answer("getRanking", RankingAnswer("0", new Row("5", "Ana", "100")));
        Controller(lobby).loadContent(3);
        lobby.Settle();
        var lost = 0;
        lobby.Conn.ConnectionLost += () => lost++;
        // This takes the place of the earlier getRanking answer, so the next load receives the
        // error transaction.
        lobby.Web.On("/getRanking?", Envelope.Wrap("getRanking", ControllerConnection.ErrorTransaction));

        Controller(lobby).loadContent(4);
        lobby.Settle();
        Assert.Equal(1, lost);
        // The error brings no rows of its own, so the panel lists the last good answer again, now
        // by the rules of the new tab: 100 stays "100", where tab 3 would show 1.
        Assert.Equal(["Profile5"], Rows(lobby));
        Assert.Equal("100", Text(lobby.E("Profile5/TextPoints"))); // tab 4 shows points as they are
    }
}
