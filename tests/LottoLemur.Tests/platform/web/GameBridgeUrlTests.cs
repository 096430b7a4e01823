using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

public class GameBridgeUrlTests
{
    [Theory]
    [InlineData("gamebridge://LOTTOLEMUR_END_GAME?data={\"info\":{\"credits\":5}}", "LOTTOLEMUR_END_GAME", "{\"info\":{\"credits\":5}}")]
    [InlineData("gamebridge://LOTTOLEMUR_END_GAME?data=%7B%22info%22:%7B%22credits%22:5%7D%7D", "LOTTOLEMUR_END_GAME", "{\"info\":{\"credits\":5}}")]
    [InlineData("gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}", "LOTTOLEMUR_CONNETION_ERROR", "{id:LOTTOLEMUR_CONNETION_ERROR}")]
    [InlineData("GameBridge://LOTTOLEMUR_GAME_RESTORED/?data=a--1--b##2##c,d!!4!!e", "LOTTOLEMUR_GAME_RESTORED", "a--1--b##2##c,d!!4!!e")]
    [InlineData("gamebridge://LOTTOLEMUR_SAVE_CONFIG?data={param:sound,value:off}#x", "LOTTOLEMUR_SAVE_CONFIG", "{param:sound,value:off}#x")]
    [InlineData("gamebridge://LOTTOLEMUR_GAME_RESTORED#x?data=1", "LOTTOLEMUR_GAME_RESTORED", "1")]
    [InlineData("gamebridge://A?data=1+2&data=second", "A", "1+2")]
    [InlineData("gamebridge://A?data=100%", "A", "100%")]
    [InlineData("  gamebridge://LOTTOLEMUR_GAME_REQUEST", "LOTTOLEMUR_GAME_REQUEST", null)]
    public void Reads_type_and_arguments(string url, string type, string? data)
    {
        Assert.True(GameBridgeUrl.TryParse(url, out var m));
        Assert.Equal(type, m.Type);
        Assert.Equal(data, m.Argument("data"));
    }

    [Fact]
    public void Keeps_every_argument_by_name()
    {
        Assert.True(GameBridgeUrl.TryParse("gamebridge://T?data=x&param=sound&empty=&flag", out var m));
        Assert.Equal(new Dictionary<string, string> { ["data"] = "x", ["param"] = "sound", ["empty"] = "", ["flag"] = "" }, m.Arguments);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("gamebridge:")]
    [InlineData("gamebridge://")]
    [InlineData("gamebridge://?data=1")]
    [InlineData("https://example.invalid/gamebridge://A")]
    [InlineData("gamebridgex://A?data=1")]
    [InlineData("javascript:gamebridge://A")]
    public void Refuses_other_addresses(string? url) => Assert.False(GameBridgeUrl.TryParse(url, out _));
}
