using LottoLemur.Core;

namespace LottoLemur.Tests.Core;

/// <summary>Two clients in one process, each against its own embedded server: nothing of one reaches the other.</summary>
public sealed class TwoClientsTests : IAsyncLifetime
{
    private readonly List<(TestServer Server, RecordingWeb Web, TestClient Client)> _clients = new();

    public async Task InitializeAsync()
    {
        foreach (var deviceId in new[] { "7d1c0f3a-1111-4c9e-8f7a-0d6b2e1c9a01", "7d1c0f3a-2222-4c9e-8f7a-0d6b2e1c9a02" })
        {
            var server = await TestServer.StartAsync();
            var web = new RecordingWeb();
            var client = new TestClient(web, server.Server.WsUrl, server.Server.GraphUrl, new FakeDevice { DeviceId = deviceId });
            _clients.Add((server, web, client));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var (server, web, client) in _clients)
        {
            client.Dispose();
            web.Dispose();
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_clients_reach_their_lobbies_at_once_as_different_players_with_their_own_state()
    {
        var (a, b) = (_clients[0].Client, _clients[1].Client);

        // Both run at the same time, each on its own thread, as two clients in one process would.
        var runs = _clients.Select(c => Task.Run(() =>
        {
            c.Client.Host.OpenScreen(ControllerLoading.Screen);
            return c.Client.RunUntil(() => c.Client.Host.CurrentScreen == ControllerLoading.LobbyScreen);
        })).ToArray();
        var reached = await Task.WhenAll(runs);
        Assert.All(reached, r => Assert.True(r, "a client did not reach its lobby"));

        // Each spoke only to its own server, as its own guest.
        for (int i = 0; i < 2; i++)
            Assert.All(_clients[i].Web.Urls, u => Assert.StartsWith(_clients[i].Server.Server.BaseAddress.GetLeftPart(UriPartial.Authority), u));
        var loginA = a.Host.Find<ModalServerLogin>();
        var loginB = b.Host.Find<ModalServerLogin>();
        Assert.NotSame(loginA.loginPlayer, loginB.loginPlayer);
        Assert.Contains(a.Device.DeviceId, a.Host.Find<ControllerConnection>().getDeviceID());
        Assert.Contains(b.Device.DeviceId, b.Host.Find<ControllerConnection>().getDeviceID());
        Assert.NotEqual(a.Host.Find<ControllerConnection>().sessionServerId, b.Host.Find<ControllerConnection>().sessionServerId);

        // The values screens hand each other and the banner's queue are each client's own.
        Assert.NotSame(a.Session, b.Session);
        Assert.False(a.Session.GameInfo.firstTimeOpenApp);
        a.Session.GameInfo.scrollX = -850;
        a.Session.GameInfo.gameName = "Game7";
        Assert.Equal(0, b.Session.GameInfo.scrollX);
        Assert.Equal("", b.Session.GameInfo.gameName);
        a.Session.MyNotifications.CallNotification("only for A", 3);
        Assert.Empty(b.Session.MyNotifications.listaNotifikacija);
        Assert.Single(a.Session.MyNotifications.listaNotifikacija);

        // Each log holds its own client's requests only.
        Assert.DoesNotContain(a.LogLines, l => l.Contains(b.Device.DeviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(b.LogLines, l => l.Contains(a.Device.DeviceId, StringComparison.Ordinal));
    }
}
