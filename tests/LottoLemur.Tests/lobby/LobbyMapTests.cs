/*
 * Checks the lobby's map against documents the test invents: how many terrains, tiles and page
 * buttons it builds, what each tile shows, and how the map scrolls, reacts to the mouse and
 * handles the quit pop-up. Nearly every test fills a LobbyDocs, hands it to a LobbyHost, opens the
 * lobby and then reads the element tree by name. Whatever the map reads while it is built, such as
 * preferences or the saved scroll, has to be set before OpenLobby. Time passes only when frames
 * are run, at sixty to the second. A second class measures that a settled lobby allocates nothing.
 */
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Lobby;

public sealed class LobbyMapTests
{
    /// <summary>
    /// The first three games count as zero further terrains; after that each started group of six
    /// adds one. For 10 games, 7 remain after the first three, which makes two groups.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(15, 2)]
    [InlineData(16, 3)]
    public void Further_terrains_hold_six_games_after_the_first_three(int games, int terrains) =>
        Assert.Equal(terrains, ViewTerrainAndGames.calculateTerrains(games));

    /// <summary>
    /// Terrains count slots but pages count games. Four games need Terrain2 yet still fit one page
    /// of six; ten games open Terrain3 but give only two pages.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", new[] { "Terrain1" }, 1)]
    [InlineData("1,2,3,4", new[] { "Terrain1", "Terrain2" }, 1)]
    [InlineData("1,2,3,4,5,6,7,8,9", new[] { "Terrain1", "Terrain2" }, 2)]
    [InlineData("1,2,3,4,5,6,7,8,9,10", new[] { "Terrain1", "Terrain2", "Terrain3" }, 2)]
    public void The_map_has_a_terrain_per_six_games_and_a_page_per_six_tiles(string sequence, string[] terrains, int pages)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = sequence }).OpenLobby();
        var content = lobby.E("TerrainAndGames");
        Assert.Equal(terrains, content.Children.Select(c => c.Name).ToArray());
        var buttons = lobby.E("ButtonPaginacion").Children.Select(c => c.Name).ToArray();
        Assert.Equal(Enumerable.Range(0, pages).Select(i => "pag" + i).ToArray(), buttons);
        Assert.Equal(sequence.Split(',').Select(int.Parse).ToArray(), lobby.Session.GameInfo.gameSequence);
    }

    /// <summary>
    /// Numbers 11 to 20 differ from positions 1 to 10, so a tile named after its place instead of
    /// its game number would fail here. Three games go to the first terrain, six to the second and
    /// one to the third.
    /// </summary>
    [Fact]
    public void Ten_games_fill_terrain_two_and_leave_five_empty_slots_on_terrain_three()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "11,12,13,14,15,16,17,18,19,20" }).OpenLobby();
        var view = lobby.Get<ViewTerrainAndGames>();
        Assert.Equal(Enumerable.Range(11, 10).Select(n => "Game" + n), view.gamesAdded.Keys);

        // Terrains have other children too, such as spawn points, so the name prefix picks out the
        // tiles.
        var t2 = lobby.E("Terrain2").Children.Where(c => c.Name.StartsWith("Game")).Select(c => c.Name);
        Assert.Equal(new[] { "Game14", "Game15", "Game16", "Game17", "Game18", "Game19" }, t2);
        var t3 = lobby.E("Terrain3").Children.Where(c => c.Name.StartsWith("Game")).ToList();
        // Coming-soon tiles are numbered by slot, starting at 2 because Game20 takes slot 1.
        Assert.Equal(new[] { "Game20", "GameComingSoon2", "GameComingSoon3", "GameComingSoon4", "GameComingSoon5", "GameComingSoon6" },
            t3.Select(c => c.Name));
        // Tiles stand on their slots; empty slots show the coming-soon picture, no level and no download icon.
        Assert.Equal(lobby.E("Terrain3/SpawnPoint2").Position, t3[1].Position);
        foreach (var empty in t3.Skip(1))
        {
            Assert.Equal("games/0", empty.Picture);
            Assert.Equal("", LobbyHost.Text(empty.FindDescendant("TextoNivel")!));
            Assert.False(empty.FindDescendant("DownloadIcon")!.Active);
            Assert.True(empty.FindDescendant("Candado")!.Active);
        }
        Assert.Equal(2, lobby.E("ButtonPaginacion").Children.Count);
    }

    /// <summary>
    /// Level -1 locks the tile whatever the player has and leaves the label empty. Otherwise the
    /// lock opens when the player's level is equal or higher: 5 against 5 opens, 12 against 5 stays
    /// locked and shows 12. A null label skips the text check.
    /// </summary>
    [Theory]
    [InlineData("-1", "5", true, "")]
    [InlineData("5", "5", false, null)]
    [InlineData("4", "5", false, null)]
    [InlineData("12", "5", true, "12")]
    [InlineData("6", "-1", true, "6")]
    public void A_padlock_stays_up_until_the_player_reaches_the_level(string level, string playerLevel, bool locked, string? label)
    {
        // Only the fourth level varies, and it belongs to Game4 because that game is fourth in the
        // sequence.
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,4", Levels = new[] { "-1", "-1", "-1", level }, PlayerLevel = playerLevel }).OpenLobby();
        var padlock = lobby.E("Game4/Candado");
        Assert.Equal(locked, padlock.Active);
        if (label != null) Assert.Equal(label, LobbyHost.Text(padlock.FindDescendant("TextoNivel")!));
    }

    /// <summary>
    /// The sequence runs backwards so that position and game number disagree: Game9 takes the first
    /// level, 1, and is open to a level 10 player, Game8 takes 30 and Game7 takes -1.
    /// </summary>
    [Fact]
    public void Levels_are_paired_with_tiles_by_position_not_by_index_attribute()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "9,8,7", Levels = new[] { "1", "30", "-1" }, PlayerLevel = "10" }).OpenLobby();
        Assert.False(lobby.E("Game9/Candado").Active);
        Assert.Equal("30", LobbyHost.Text(lobby.E("Game8/Candado/TextoNivel")));
        Assert.True(lobby.E("Game7/Candado").Active);
    }

    /// <summary>
    /// The test documents set downloadVersion to 1, and only a stored flag equal to it hides the
    /// icon: for Game5 both 0 and 2 leave it showing. Game1 has no icon even with flag 0.
    /// </summary>
    [Theory]
    [InlineData("Game1", 0, false)]
    [InlineData("Game1", 1, false)]
    [InlineData("Game2", 1, false)]
    [InlineData("Game2", 0, true)]
    [InlineData("Game5", 0, true)]
    [InlineData("Game5", 1, false)]
    [InlineData("Game5", 2, true)]
    public void The_download_icon_shows_until_the_package_is_stored_and_never_on_the_built_in_game(string tile, int flag, bool shown)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,4,5" });
        // The flag is stored under the tile's own name, and before opening, because the icons are
        // set while the map is built.
        lobby.Preferences.SetInt(tile, flag);
        lobby.OpenLobby();
        Assert.Equal(shown, lobby.E(tile + "/DownloadIcon").Active);
    }

    [Fact]
    public void The_first_terrain_uses_built_in_pictures_and_never_asks_the_network()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3" }).OpenLobby();
        // Extra frames give a late picture request time to appear before the list of requests is
        // checked.
        lobby.Host.RunFrames(5);
        Assert.Equal("games/1", lobby.E("Game1").Picture);
        Assert.Equal("games/3", lobby.E("Game3").Picture);
        Assert.Empty(lobby.Web.Requested);
    }

    /// <summary>
    /// A saved scroll of zero or more falls back to the resting position of -200; a negative one is
    /// restored unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f)]
    [InlineData(-850f, -850f)]
    [InlineData(12f, -200f)]
    public void The_map_opens_where_the_player_left_it(float saved, float expected)
    {
        using var lobby = new LobbyHost();
        lobby.Session.GameInfo.scrollX = saved;
        lobby.OpenLobby();
        Assert.Equal(new System.Numerics.Vector2(expected, 0), lobby.E("TerrainAndGames").Position);
    }

    [Fact]
    public void Page_button_two_slides_the_map_with_inertia_off_during_the_slide()
    {
        // Fourteen games make three pages, pag0 to pag2, so the button clicked below is the last
        // one.
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = string.Join(",", Enumerable.Range(1, 14)) }).OpenLobby();
        var content = lobby.E("TerrainAndGames");
        var panel = lobby.E("Panel-ScrollRect").Scroll!;
        float cell = content.Grid!.CellSize.X;
        lobby.Click("pag2");
        Assert.False(panel.Inertia);
        // Click runs two frames, so the map is caught on its way: somewhere between its start at
        // -200 and the target, which lies two cells left of -315.
        Assert.InRange(content.Position.X, -315 - 2 * cell, -200);
        lobby.Seconds(0.3f);
        lobby.Host.RunFrames(2);
        Assert.Equal(-315 - 2 * cell, content.Position.X);
        Assert.Equal(0, content.Position.Y);
        Assert.True(panel.Inertia);
        Assert.True(lobby.E("pag2/Selected").Active);
        Assert.False(lobby.E("pag0/Selected").Active);
    }

    [Fact]
    public void The_back_key_opens_the_quit_pop_up_and_no_closes_it()
    {
        using var lobby = new LobbyHost().OpenLobby();
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
        lobby.Input.Back();
        lobby.Host.RunFrames(2);
        Assert.True(lobby.E("CanvasPopUpQuit").Active);
        Assert.Contains("popup_quit", lobby.Audio.Played);
        // The pop-up slides in; its container reaches position zero within this wait.
        lobby.Seconds(0.6f);
        Assert.Equal(System.Numerics.Vector2.Zero, lobby.E("PopUps").Position);
        lobby.Click("ButtonCancelQuit");
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
        Assert.False(lobby.Host.QuitRequested);
    }

    [Fact]
    public void Yes_on_the_quit_pop_up_quits()
    {
        using var lobby = new LobbyHost().OpenLobby();
        lobby.Input.Back();
        // Forty frames, about two thirds of a second, let the pop-up finish sliding in before the
        // button's centre is worked out for the click.
        lobby.Host.RunFrames(40);
        lobby.Click("ButtonAcceptQuit");
        Assert.True(lobby.Host.QuitRequested);
    }

    [Fact]
    public void The_tile_under_the_mouse_grows_unless_a_pop_up_covers_the_map()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var tile = lobby.E("Game2");
        lobby.Input.MoveTo(lobby.Host.CenterOf(tile));
        lobby.Seconds(1f);
        Assert.Equal(ViewTerrainAndGames.HoverScale, tile.Scale.X);
        Assert.Equal(1f, lobby.E("Game1").Scale.X);
        // The mouse stays on the tile, so only the pop-up can be what makes it shrink back.
        lobby.Input.Back();
        lobby.Seconds(1f);
        Assert.Equal(1f, tile.Scale.X);
    }

    /// <summary>
    /// Spaces around a number are accepted, while the x and the empty piece after the last comma
    /// are dropped; the rest keep their order.
    /// </summary>
    [Fact]
    public void Unreadable_pieces_of_the_sequence_are_left_out() =>
        Assert.Equal(new[] { 3, 7, 12 }, ControllerTerrainAndGames.ParseSequence("3, 7,x,12,", new LottoLemur.Platform.Engine.Logger()));
}

public sealed class IdleLobbyAllocationTests
{
    [Fact]
    public void An_idle_lobby_frame_allocates_nothing()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = string.Join(",", Enumerable.Range(1, 20)) }).OpenLobby();
        // The connection watchdog is the session core's; its wait is measured on its own.
        lobby.Host.TryFind<ControllerPopUpConexion>()?.Destroy();
        lobby.Seconds(3f); // pictures answered, bar slid, shine cycling
        // This counter covers the current thread alone, the one that runs the frames. It is read
        // after the warm-up so that the cost of building the lobby stays out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lobby.Host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
