/*
 * Checks what the session holder components have in common: creation by name, persistence across
 * screens, and keeping the held document when a new one is refused. The first two tests go through
 * a TestHost, which creates, keeps and looks up components. The last two build holders with new,
 * without a host, and share the Holders table, so one new row there extends both theories.
 */
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Core.Documents;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Economy;

/// <summary>What every session holder shares: found by name, persistent, and kept on a bad answer.</summary>
public sealed class ResponseHolderTests
{
    public static TheoryData<string> HolderNames => new()
    {
        "ModalServerLogin", "ModalServerConfig", "ModalServerGameInformation", "ModalServerRestoreLevel",
        "ModalServerPlayerInformation", "ModalServerUnlockBetAndDenom", "ModalVideoAdsInfo", "ModalNotifyVideoAds",
    };

    [Theory]
    [MemberData(nameof(HolderNames))]
    public void Each_holder_is_created_by_name_and_the_first_instance_stays(string name)
    {
        using var t = new TestHost();
        var first = t.Host.CreateComponent(name);
        Assert.IsAssignableFrom<IResponseHolder>(first);
        Assert.True(first.IsPersistent);

        // The name is already taken by a persistent component, so the second instance is destroyed
        // by the time CreateComponent returns, and a lookup by name must still give the first.
        var second = t.Host.CreateComponent(name);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, t.Host.TryFind(name, typeof(Component)));
    }

    [Fact]
    public void The_held_document_survives_a_new_screen_that_brings_the_holders_again()
    {
        using var t = new TestHost();
        t.AddScreen("Splashscreen", """{ "components": ["ModalServerLogin", "ModalServerRestoreLevel"], "root": {} }""");
        t.AddScreen("Lobby", """{ "components": [], "root": {} }""");
        t.Open("Splashscreen");
        Assert.True(t.Host.Find<ModalServerLogin>().saveData(Answers.Login));
        t.Open("Lobby");
        // This asks for ModalServerLogin a second time. If the newcomer won, the player id saved
        // before the first screen change would be gone; if both stayed, the single-entry check
        // below would fail.
        t.Open("Splashscreen");
        Assert.Equal("100033", t.Host.Find<ModalServerLogin>().getPlayerId());
        Assert.Single(t.Host.PersistentComponents, c => c.Name == "ModalServerLogin");
    }

    /// <summary>
    /// Each row holds a factory, an answer that holder accepts, a getter and the text the getter
    /// must then return. The factory gives each test case a holder of its own, so no state passes
    /// between cases.
    /// </summary>
    public static TheoryData<Func<IResponseHolder>, string, Func<IResponseHolder, string>, string> Holders => new()
    {
        { () => new ModalServerLogin(), Answers.Login, h => ((ModalServerLogin)h).getPlayerId(), "100033" },
        { () => new ModalServerGameInformation(), Answers.GameInformation, h => ((ModalServerGameInformation)h).getPaymentLikeInTokens(), "500" },
        { () => new ModalServerRestoreLevel(), Answers.RestoreLevel, h => ((ModalServerRestoreLevel)h).getNextPointsLevel(), "1000" },
        { () => new ModalServerPlayerInformation(), Answers.PlayerInformation, h => ((ModalServerPlayerInformation)h).getBalanceCredits(), "500000" },
        { () => new ModalServerUnlockBetAndDenom(), Answers.UnlockBetAndDenom, h => ((ModalServerUnlockBetAndDenom)h).getLastBet(), "5" },
        { () => new ModalVideoAdsInfo(), Answers.VideoAdsInfo, h => ((ModalVideoAdsInfo)h).getMinimumTimeBetweenVideos(), "30000" },
        { () => new ModalNotifyVideoAds(), Answers.NotifyVideoAds, h => ((ModalNotifyVideoAds)h).getId(), "a3755ecb84c6f476fca736aacf3db329" },
    };

    /// <summary>
    /// Among these are an error sentence in place of a document, markup cut off halfway,
    /// well-formed XML with a foreign root, and a document type that declares an external entity.
    /// </summary>
    private static readonly string[] Unreadable =
    {
        "",
        "Se ha producido un error al realizar la transaccion",
        "<truncated><value",
        "<someOtherDocument/>",
        "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><x>&e;</x>",
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_broken_answer_replaces_nothing(Func<IResponseHolder> make, string answer, Func<IResponseHolder, string> read, string expected)
    {
        var holder = make();
        Assert.True(holder.saveData(answer));
        Assert.Equal(expected, read(holder));
        // One holder takes all the texts in turn, so the value read after each must still be the
        // one from the good answer saved first.
        foreach (var text in Unreadable)
        {
            Assert.False(holder.saveData(text), text);
            Assert.Equal(expected, read(holder));
        }
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void Another_holders_document_is_not_taken(Func<IResponseHolder> make, string answer, Func<IResponseHolder, string> read, string expected)
    {
        // The theory receives every column of the shared table, so the two it has no use for must
        // remain parameters.
        _ = read; _ = expected;
        var others = Holders.Select(row => (string)row[1]).Where(a => a != answer);
        var holder = make();
        // The two video-ad documents share their root element; everything else must be refused.
        foreach (var other in others.Where(o => !(answer.Contains("<videoAds>") && o.Contains("<videoAds>"))))
            Assert.False(holder.saveData(other));
    }
}
