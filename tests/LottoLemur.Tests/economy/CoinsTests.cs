/*
 * Plays the lobby's coin shower in a LobbyHost and checks its timing, sounds, balance count-up and
 * the flight of one coin. Tests move time on with Seconds, RunFrames or Frame, so the order of
 * those calls and the assertions between them form the timeline under test. A separate theory
 * covers the WAV length reader.
 */
using System.Numerics;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Lobby;

namespace LottoLemur.Tests.Economy;

public sealed class CoinsTests
{
    /// <summary>
    /// The query is lazy, so each enumeration sees the coins in the layer at that moment.
    /// </summary>
    private static IEnumerable<Element> Coins(LobbyHost lobby) => lobby.E("CanvasAnimationCoins").Children.Where(c => c.Name == "Coin");

    [Fact]
    public void A_shower_flies_coins_then_hides_and_counts_the_balance_up()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Credits = "100000" }).OpenLobby();
        var coins = lobby.Get<ViewCoins>();
        Assert.Equal(3f, coins.audioCoinsLength, 2); // the packaged clip
        // The argument is the new balance in hundredths, not an amount to add: the display goes
        // from 1000 to 2500, not to 3500.
        coins.startAnimation(250000);
        lobby.Host.RunFrames(3);
        Assert.True(lobby.E("CanvasAnimationCoins").Active);
        Assert.Contains("coins_start", lobby.Audio.Played);
        lobby.Seconds(1.0f);
        Assert.InRange(Coins(lobby).Count(), 30, 90); // about one a frame
        Assert.DoesNotContain("coins_shower", lobby.Audio.Played); // it joins 1.3 s in
        Assert.True(coins.running);

        lobby.Seconds(1.3f); // the emission lasts the clip's length minus 0.8 s
        // 3.0 - 0.8 gives 2.2 s of emission, and 2.3 s plus three frames have now passed.
        Assert.False(coins.running);
        Assert.Contains("coins_shower", lobby.Audio.Played);
        var count = Coins(lobby).Count();
        lobby.Host.RunFrames(2);
        // With the emission over, coins may land but none may be added.
        Assert.True(Coins(lobby).Count() <= count);
        Assert.Equal("1000", LobbyHost.Text(lobby.E("TextCreditsNavBar")));

        lobby.Seconds(1.5f); // the last coins land, the layer hides
        Assert.False(lobby.E("CanvasAnimationCoins").Active);
        Assert.Empty(Coins(lobby));
        lobby.Seconds(1.6f);
        Assert.Equal("2500", LobbyHost.Text(lobby.E("TextCreditsNavBar")));
    }

    [Fact]
    public void Fast_animation_ends_the_emission_on_the_next_frame_and_spawner_end_at_once()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var coins = lobby.Get<ViewCoins>();
        coins.startAnimation(1);
        lobby.Host.RunFrames(5);
        coins.fastAnimation();
        lobby.Host.RunFrames(1);
        Assert.False(coins.running);

        coins.startAnimation(1);
        lobby.Host.RunFrames(3);
        coins.spawnerEnd();
        Assert.False(coins.running);
    }

    [Fact]
    public void A_coin_flies_from_the_start_marker_to_the_balance_and_removes_itself()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var layer = lobby.E("CanvasAnimationCoins");
        layer.Active = true;
        var coin = lobby.Host.Instantiate("LobbyCoin", layer);
        Assert.Equal(lobby.E("StartPosition").Position, coin.Position);
        var movement = lobby.Host.ScreenComponents.OfType<MovementCoin>().Single();
        Assert.InRange(movement.rotationSpeed.X, -250, 250);
        // Subtracting the marker leaves the offset given to this coin, whose Y range is centred on
        // 200, not on zero.
        var control = movement.vectorControl - lobby.E("ControlPoint").Position;
        Assert.InRange(control.X, -200, 200);
        Assert.InRange(control.Y, -75, 475);

        Vector2 last = coin.Position;
        // The limit of 200 frames turns a coin that never lands into a failed assertion, not an
        // endless loop.
        for (int i = 0; i < 200 && coin.Parent != null; i++)
        {
            // Taken before each frame, so it keeps the last position from which the coin was still
            // in the layer.
            last = coin.Position;
            lobby.Host.Frame();
        }
        Assert.Null(coin.Parent);
        Assert.True(movement.IsDestroyed);
        Assert.True(Vector2.Distance(last, lobby.E("CoinsDestiny").Position) < 1f);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void Bytes_that_are_not_a_wav_file_have_no_length(byte[] bytes) => Assert.Null(SoundClips.WavLength(bytes));
}
