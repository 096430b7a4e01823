/*
 * Checks ModalServerLogin, the holder of the login answer: XML goes in through saveData and comes
 * out as text, a profile, a boolean or an integer. Most tests build a holder with Held, which also
 * asserts that the document was accepted, then read it directly or by getter name through Call.
 * StringGetters finds the string getters by reflection, so a getter added to the class joins the
 * tests that walk that list. Many expected values are those of the shared Answers.Login document
 * and must change with it.
 */
using System.Reflection;
using System.Xml.Linq;
using LottoLemur.Core;

namespace LottoLemur.Tests.Core.Documents;

public sealed class ModalServerLoginTests
{
    /// <summary>
    /// Asserting here makes a refused document fail at the load, not later as a puzzling empty
    /// value from a getter.
    /// </summary>
    private static ModalServerLogin Held(string xml)
    {
        var holder = new ModalServerLogin();
        Assert.True(holder.saveData(xml));
        return holder;
    }

    /// <summary>
    /// Attribute arguments must be constants, so each getter is passed by nameof and invoked by
    /// reflection; renaming one without updating its row fails to compile.
    /// </summary>
    [Theory]
    [InlineData(nameof(ModalServerLogin.getCode), "1")]
    [InlineData(nameof(ModalServerLogin.getPlayerId), "100033")]
    [InlineData(nameof(ModalServerLogin.getGameSequence), "1,2,3,4,5,6,7,8,9,10,11,12,13,14")]
    [InlineData(nameof(ModalServerLogin.getInitialTokens), "500000")]
    [InlineData(nameof(ModalServerLogin.getBalanceCredits), "500000")]
    [InlineData(nameof(ModalServerLogin.getGameSequenceSlots5), "")]
    [InlineData(nameof(ModalServerLogin.getBetsSocial), "1,2,5,10,20,50,100,200")]
    [InlineData(nameof(ModalServerLogin.getMinutesNextBigDraw), "10")]
    [InlineData(nameof(ModalServerLogin.getSecondsBigDrawz2), "0")]
    [InlineData(nameof(ModalServerLogin.getMinutesNextStackDraw), "2")]
    [InlineData(nameof(ModalServerLogin.getSecondsNextStackDraw), "0")]
    [InlineData(nameof(ModalServerLogin.getTotalElementsStackDraw), "5")]
    [InlineData(nameof(ModalServerLogin.getHoursBetweenStackDraw), "1")]
    [InlineData(nameof(ModalServerLogin.getGameImagesPath), "http://127.0.0.1:5080/content/images/games")]
    [InlineData(nameof(ModalServerLogin.getGameBingoPaths), "http://127.0.0.1:5080/content/games/Game1/html5/mini.html,http://127.0.0.1:5080/content/games/Game2/html5/mini.html,http://127.0.0.1:5080/content/games/Game3/html5/mini.html")]
    [InlineData(nameof(ModalServerLogin.getGameServer), "http://127.0.0.1:5080")]
    public void Getters_read_a_real_login_answer(string getter, string expected)
    {
        Assert.Equal(expected, Call(Held(Answers.Login), getter));
    }

    [Fact]
    public void Every_value_element_has_a_getter_that_reads_it()
    {
        // Give each value element a distinct value; each getter must answer the one of its name.
        var doc = XElement.Parse(Answers.Login);
        // These value elements have no string getter formed from their name; enabled and
        // timeToNextVideoAds are read through getVideoAdsEnabled and getNextVideoAd, which convert
        // the text.
        var withoutGetter = new[] { "betsSocialSlots5", "denomsSocialSlots5", "enabled", "timeToNextVideoAds" };
        var valueElements = doc.Descendants().Where(e => e.Attribute("value") != null).ToList();
        foreach (var e in valueElements) e.SetAttributeValue("value", "v-" + e.Name.LocalName);
        var holder = Held(doc.ToString());
        var checkedNames = new List<string>();
        // Except also drops repeated names, so an element name that occurs twice is checked once
        // and the final count stays comparable.
        foreach (var name in valueElements.Select(e => e.Name.LocalName).Except(withoutGetter))
        {
            // The getter is "get" plus the element name with its first letter raised, so playerId
            // gives getPlayerId; secondsBigDrawx2 is the exception.
            var getter = name == "secondsBigDrawx2" ? nameof(ModalServerLogin.getSecondsBigDrawz2) : "get" + char.ToUpperInvariant(name[0]) + name[1..];
            Assert.True(typeof(ModalServerLogin).GetMethod(getter, Type.EmptyTypes) != null, "no getter " + getter);
            Assert.Equal("v-" + name, Call(holder, getter));
            checkedNames.Add(name);
        }
        // Closes the check in the other direction: a string getter with no value element behind it
        // makes the expected count larger.
        Assert.Equal(StringGetters().Count(), checkedNames.Count);
    }

    [Fact]
    public void Reordered_children_and_extra_elements_read_the_same_values()
    {
        var original = Held(Answers.Login);
        var doc = XElement.Parse(Answers.Login);
        // Elements is lazy, so the list must be taken before RemoveNodes empties the document.
        var children = doc.Elements().Reverse().ToList();
        doc.RemoveNodes();
        // The nested code element is a decoy placed first: a search through all descendants for
        // code would answer 999.
        doc.Add(new XElement("newFeature", new XAttribute("value", "9"), new XElement("code", new XAttribute("value", "999"))));
        foreach (var c in children) doc.Add(c);
        doc.Add(new XElement("anotherOne", "text"));
        // A name that merely begins with gameImagesPath must not be taken for that element.
        doc.Element("HTML5app")!.AddFirst(new XElement("gameImagesPathV2", new XAttribute("value", "elsewhere")));
        var reordered = Held(doc.ToString());

        foreach (var g in StringGetters())
            Assert.Equal(g.Invoke(original, null), g.Invoke(reordered, null));
        // The profile is not a string, so the loop above does not cover it.
        Assert.Equal(original.getProfile()!.ItemToBuy.Count, reordered.getProfile()!.ItemToBuy.Count);
    }

    [Fact]
    public void The_profile_keeps_its_packs_in_document_order()
    {
        var profile = Held(Answers.Login).getProfile()!;
        Assert.Equal("1", profile.Id);
        Assert.Equal("standard", profile.Name);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, profile.ItemToBuy.Select(i => i.Id));
        Assert.Equal("100000", profile.ItemToBuy[0].NumberTokens);
        Assert.Equal("199", profile.ItemToBuy[0].WebCentUSD);

        // A profile without packs gives an empty list, not null.
        var empty = Held("""<loginPlayer><profile id="2" name="x"/></loginPlayer>""").getProfile()!;
        Assert.Empty(empty.ItemToBuy);
    }

    /// <summary>
    /// Only the word true, in any letter case, gives true; other text, "1" included, reads as false
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void Video_ads_enabled_reads_a_boolean_in_any_letter_case(string text, bool expected)
    {
        var holder = Held($"""<loginPlayer><videoAds><enabled value="{text}"/></videoAds></loginPlayer>""");
        Assert.Equal(expected, holder.getVideoAdsEnabled());
    }

    [Fact]
    public void Next_video_ad_is_an_integer_or_fails()
    {
        Assert.Equal(1500, Held("""<loginPlayer><videoAds><timeToNextVideoAds value="1500"/></videoAds></loginPlayer>""").getNextVideoAd());
        // Unlike the boolean above, text that is not a number has no fallback value here.
        Assert.Throws<FormatException>(() =>
            Held("""<loginPlayer><videoAds><timeToNextVideoAds value="soon"/></videoAds></loginPlayer>""").getNextVideoAd());
    }

    [Fact]
    public void A_second_login_replaces_the_whole_document()
    {
        var holder = Held(Answers.Login);
        Assert.True(holder.saveData("""<loginPlayer><code value="0"/><playerId value="7"/></loginPlayer>"""));
        Assert.Equal("0", holder.getCode());
        Assert.Equal("7", holder.getPlayerId());
        // Values missing from the second document read as empty, which shows that nothing of the
        // first is merged in.
        Assert.Equal("", holder.getGameSequence());
        Assert.Equal("", holder.getGameImagesPath());
        Assert.Null(holder.getProfile());
    }

    /// <summary>
    /// In order: no text, an unclosed root, a wrong root name, plain text, and a document type with
    /// an entity. The last is well formed and would give the player id 666 if it were accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<loginPlayer><code value=\"0\"/>")]
    [InlineData("<gameInformation/>")]
    [InlineData("Can't register player")]
    [InlineData("<!DOCTYPE loginPlayer [<!ENTITY p \"666\">]><loginPlayer><playerId value=\"&p;\"/></loginPlayer>")]
    public void An_unreadable_answer_replaces_nothing(string text)
    {
        var holder = Held(Answers.Login);
        Assert.False(holder.saveData(text));
        Assert.Equal("100033", holder.getPlayerId());
        Assert.Equal("1", holder.getCode());
    }

    [Fact]
    public void Before_any_answer_getters_answer_empty_text()
    {
        var holder = new ModalServerLogin();
        Assert.Null(holder.loginPlayer);
        foreach (var g in StringGetters())
            Assert.Equal("", g.Invoke(holder, null));
        Assert.Null(holder.getProfile());
        Assert.False(holder.getVideoAdsEnabled());
    }

    /// <summary>
    /// DeclaredOnly leaves out inherited methods, and the return type leaves out getProfile,
    /// getVideoAdsEnabled and getNextVideoAd. getSecondsBigDrawx2 is excluded because the element
    /// of that name is matched to getSecondsBigDrawz2, and counting both would upset the count
    /// comparison.
    /// </summary>
    private static IEnumerable<MethodInfo> StringGetters() =>
        typeof(ModalServerLogin).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name.StartsWith("get", StringComparison.Ordinal) && m.ReturnType == typeof(string)
                        && m.GetParameters().Length == 0 && m.Name != nameof(ModalServerLogin.getSecondsBigDrawx2));

    /// <summary>
    /// Invoke wraps an exception from the getter in TargetInvocationException, so a test of a
    /// getter's own exception has to call it directly.
    /// </summary>
    private static string Call(object holder, string getter) =>
        (string)holder.GetType().GetMethod(getter, Type.EmptyTypes)!.Invoke(holder, null)!;
}
