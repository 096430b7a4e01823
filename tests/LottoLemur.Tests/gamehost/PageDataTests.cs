/*
 * Checks how PageData turns the text a game page sends into values: clean restores marked
 * characters, parse builds a node tree, and member, text and int64 read single values from it.
 * Most cases pass through parse first and then through a reader, so a failure may lie in either
 * step.
 */
using LottoLemur.Gamehost;

namespace LottoLemur.Tests.Gamehost;

public sealed class PageDataTests
{
    [Theory]
    [InlineData("a--1--b##2##c", "a?b=c")]
    [InlineData("d!!4!!e@@3@@f", "d://e,f")]
    [InlineData("plain", "plain")]
    public void The_markers_are_restored(string data, string clean) => Assert.Equal(clean, PageData.clean(data));

    [Theory]
    [InlineData("{\"info\":{\"credits\":1200,\"points\":7}}", "1200", "7")]
    [InlineData("{info:{credits:1200,points:7}}", "1200", "7")]
    [InlineData("{'info':{'credits':'1200','points':'7'}}", "1200", "7")]
    [InlineData("{\"info\":{\"credits\":-150}}", "-150", null)]
    public void Payloads_are_read_with_or_without_quotes(string payload, string credits, string? points)
    {
        var node = PageData.parse(payload);
        Assert.Equal(credits, PageData.text(PageData.member(node, "info", "credits")));
        Assert.Equal(points, PageData.text(PageData.member(node, "info", "points")));
    }

    [Fact]
    public void The_leave_address_payload_reads_and_broken_ones_give_nothing()
    {
        // parse takes bare words that validateJson, checked below, refuses.
        Assert.Equal("LOTTOLEMUR_CONNETION_ERROR", PageData.text(PageData.member(PageData.parse("{id:LOTTOLEMUR_CONNETION_ERROR}"), "id")));
        Assert.Null(PageData.parse("not json at all {"));
        Assert.Null(PageData.parse(""));
        Assert.False(PageData.validateJson("{id:x}"));
        Assert.True(PageData.validateJson("{\"id\":\"x\"}"));
    }

    /// <summary>
    /// 12.0 has no fraction and counts as 12, while 12.5 is neither rounded nor cut but gives null.
    /// </summary>
    [Theory]
    [InlineData("12", 12L)]
    [InlineData("\"12\"", 12L)]
    [InlineData("12.0", 12L)]
    [InlineData("12.5", null)]
    [InlineData("\"many\"", null)]
    public void Figures_are_whole_numbers_as_numbers_or_texts(string json, long? value) =>
        Assert.Equal(value, PageData.int64(PageData.parse("{\"v\":" + json + "}")!["v"]));
}
