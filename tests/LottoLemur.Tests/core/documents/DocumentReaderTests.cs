/*
 * Pins down how DocumentReader turns XML text into objects whose fields are marked with
 * attributes. Small private classes cover the kinds of binding, and inline documents probe order,
 * missing parts, exact names, text, malformed input, DTDs and depth. Unreadable input gives null
 * and a reason, while a class without a root name throws. The last test reads the samples in
 * Answers into their real classes and uses Unmapped to find elements that no field claims.
 */
using System.Xml.Linq;
using LottoLemur.Core.Documents;

namespace LottoLemur.Tests.Core.Documents;

public sealed class DocumentReaderTests
{
#pragma warning disable CS0649 // the reader fills these fields through reflection
    [XmlRootName("sample")]
    private sealed class Sample
    {
        /// <summary>
        /// Box declares a score of its own as well, so a reader that searched all descendants
        /// instead of direct children would mix the two up.
        /// </summary>
        [Child("score")] public Score? Score;
        [Child("label")] public string? Label;
        [Child("box")] public Box? Box;
        /// <summary>
        /// Starts as an empty list, so a document without rows leaves something that can be
        /// enumerated, not null.
        /// </summary>
        [Children("row")] public List<Row> Row = new();
        [Attr("kind")] public string? Kind;
    }

    private sealed class Score : ValueElement { }

    private sealed class Box
    {
        [Child("score")] public Score? Score;
    }

    /// <summary>
    /// Has no root name on purpose: it can be read as a child, but asking for it as a document must
    /// throw.
    /// </summary>
    private sealed class Row
    {
        [Attr("id")] public string? Id;
        [Text] public string? Text;
    }
#pragma warning restore CS0649

    [Fact]
    public void Reads_every_member_kind()
    {
        var s = DocumentReader.Read<Sample>("""
            <sample kind="k"><score value="1250"/><label>hello</label><box><score value="7"/></box>
            <row id="a">1</row><row id="b">2</row><row id="c">-1</row></sample>
            """)!;
        Assert.Equal("k", s.Kind);
        Assert.Equal("1250", s.Score!.Value);
        Assert.Equal("hello", s.Label);
        Assert.Equal("7", s.Box!.Score!.Value);
        Assert.Equal(new[] { "a:1", "b:2", "c:-1" }, s.Row.Select(r => r.Id + ":" + r.Text));
    }

    [Fact]
    public void Children_in_any_order_with_undeclared_ones_read_the_same()
    {
        // The score of 666 sits inside an undeclared element. Skipping that element must skip its
        // whole subtree, or 666 could take the place of 1250.
        var reordered = DocumentReader.Read<Sample>("""
            <sample extra="x"><row id="a">1</row><unknown value="9"><score value="666"/></unknown>
            <box><score value="7"/><more/></box><label>hello</label><row id="b">2</row><score value="1250"/></sample>
            """)!;
        Assert.Equal("1250", reordered.Score!.Value);
        Assert.Equal("hello", reordered.Label);
        Assert.Equal("7", reordered.Box!.Score!.Value);
        Assert.Equal(new[] { "a", "b" }, reordered.Row.Select(r => r.Id));
    }

    [Fact]
    public void Absent_members_stay_empty_and_values_stay_text()
    {
        var s = DocumentReader.Read<Sample>("""<sample><score value=" 007 "/></sample>""")!;
        Assert.Equal(" 007 ", s.Score!.Value);
        Assert.Null(s.Label);
        Assert.Null(s.Box);
        Assert.Null(s.Kind);
        Assert.Empty(s.Row);

        // An element that is present without its attribute still creates the object, with a null
        // Value; an absent element leaves the field itself null.
        var noValue = DocumentReader.Read<Sample>("""<sample><score/></sample>""")!;
        Assert.Null(noValue.Score!.Value);
    }

    [Theory]
    [InlineData("""<sample><Score value="1"/><LABEL>x</LABEL></sample>""")]
    [InlineData("""<sample><score VALUE="1"/></sample>""")]
    public void Names_are_compared_exactly(string xml)
    {
        var s = DocumentReader.Read<Sample>(xml)!;
        // The conditional access covers both cases: "Score" leaves the field null, while "VALUE"
        // gives a Score object whose Value is null.
        Assert.Null(s.Score?.Value);
        Assert.Null(s.Label);
    }

    [Fact]
    public void An_element_text_is_its_own_text_only()
    {
        var s = DocumentReader.Read<Sample>("""<sample><row id="a">5<b>injected</b></row><label><![CDATA[a<b]]></label></sample>""")!;
        // Text of a nested element is left out, so the row reads "5" and not "5injected".
        Assert.Equal("5", s.Row[0].Text);
        Assert.Equal("a<b", s.Label);
    }

    /// <summary>
    /// The reason is matched as a fragment, so the reader's wording may change around it. Text of
    /// white space only counts as empty, and a second root element as not well-formed.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   \n", "empty")]
    [InlineData("Se ha producido un error al realizar la transaccion", "well-formed")]
    [InlineData("<sample><score value=\"1\"/>", "well-formed")]
    [InlineData("<sample><score value=\"1\"></sample>", "well-formed")]
    [InlineData("<other><score value=\"1\"/></other>", "root element")]
    [InlineData("<sample/><sample/>", "well-formed")]
    public void Unreadable_texts_yield_no_document_and_say_why(string text, string reason)
    {
        Assert.Null(DocumentReader.Read<Sample>(text, out var problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// The declaration itself is refused: the first case defines no entity at all. In the last one,
    /// &amp;c; would expand to 10 × 10 × 10 = 1000 letters.
    /// </summary>
    [Theory]
    [InlineData("""<!DOCTYPE sample><sample><score value="1"/></sample>""")]
    [InlineData("""<!DOCTYPE sample [<!ENTITY v "1">]><sample><score value="&v;"/></sample>""")]
    [InlineData("""<!DOCTYPE sample [<!ENTITY v SYSTEM "file:///etc/passwd">]><sample><label>&v;</label></sample>""")]
    [InlineData("""<!DOCTYPE sample [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]><sample><label>&c;</label></sample>""")]
    public void Documents_with_a_DTD_are_refused(string xml)
    {
        Assert.Null(DocumentReader.Read<Sample>(xml, out var problem));
        Assert.Contains("DTD", problem);
    }

    /// <summary>A sample whose label sits inside <paramref name="depth"/> levels of elements in all.</summary>
    private static string Nested(int depth)
    {
        // The root is level 1, the n elements fill levels 2 to depth - 1, and leaf sits at the
        // requested depth. For 4 this gives sample, n, n, leaf. The label stays at level 2, so
        // depth must be at least 2 for the count to hold.
        var sb = new System.Text.StringBuilder("<sample><label>deep</label>");
        for (int i = 2; i < depth; i++) sb.Append("<n>");
        if (depth > 1) sb.Append("<leaf/>");
        for (int i = 2; i < depth; i++) sb.Append("</n>");
        return sb.Append("</sample>").ToString();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(DocumentReader.MaxDepth)]
    public void A_document_within_the_depth_limit_is_read(int depth)
    {
        Assert.Equal("deep", DocumentReader.Read<Sample>(Nested(depth))!.Label);
        Assert.True(DocumentReader.IsReadable(Nested(depth)));
    }

    [Theory]
    [InlineData(DocumentReader.MaxDepth + 1)]
    [InlineData(200_000)] // 1.8 MB of nesting: refused at the 65th level, long before the end of the text
    public void A_document_nested_deeper_than_the_limit_is_unreadable(int depth)
    {
        Assert.Null(DocumentReader.Read<Sample>(Nested(depth), out var problem));
        // The number is written out in the expected message, so changing MaxDepth means changing
        // this text too. Read and IsReadable must agree on the same input.
        Assert.Equal("elements nested deeper than 64", problem);
        Assert.False(DocumentReader.IsReadable(Nested(depth)));
    }

    [Fact]
    public void Whitespace_cdata_comments_and_namespace_declarations_read_as_before()
    {
        // The raw string strips its indentation, which puts the XML declaration at the very start,
        // where XML requires it. The label joins three pieces, " a ", "<b>" and " c ", and skips
        // no spaces. The default namespace does not keep "sample" from matching, because names are
        // compared without it.
        var s = DocumentReader.Read<Sample>("""
            <?xml version="1.0"?><!-- a comment --><sample xmlns="urn:x" xmlns:p="urn:p" kind="k"><label> a <![CDATA[<b>]]> c </label><?pi x?>
            <row id="1">   </row></sample>
            """)!;
        Assert.Equal("k", s.Kind);
        Assert.Equal(" a <b> c ", s.Label);
        Assert.Equal("   ", s.Row[0].Text);
    }

    [Fact]
    public void A_class_without_a_root_name_is_a_programming_error()
    {
        Assert.Throws<InvalidOperationException>(() => DocumentReader.Read<Row>("<row/>"));
    }

    /// <summary>Every root class of the answer documents matches its element and reads a real answer.</summary>
    [Theory]
    [InlineData(typeof(ParserLogin.LoginPlayer), "loginPlayer", nameof(Answers.Login))]
    [InlineData(typeof(ParserGameInformation.GameInformation), "gameInformation", nameof(Answers.GameInformation))]
    [InlineData(typeof(ParserRestoreLevel.LevelFacebook), "levelFacebook", nameof(Answers.RestoreLevel))]
    [InlineData(typeof(ParserPlayerInformation.PlayerInformation), "playerInformation", nameof(Answers.PlayerInformation))]
    [InlineData(typeof(ParserUnlockBetAndDenom.InfoBetAndDenom), "infoBetAndDenom", nameof(Answers.UnlockBetAndDenom))]
    [InlineData(typeof(ParserVideoAdsInfo.VideoAdsInfo), "videoAds", nameof(Answers.VideoAdsInfo))]
    [InlineData(typeof(ParserNotifyVideoAds.NotifyVideoAds), "videoAds", nameof(Answers.NotifyVideoAds))]
    public void Every_document_class_reads_every_element_of_a_real_answer(Type root, string element, string answer)
    {
        var xml = (string)typeof(Answers).GetField(answer)!.GetValue(null)!;
        Assert.Equal(element, XElement.Parse(xml).Name.LocalName);
        // The root class is known only at run time, so the generic method is closed through
        // reflection. Counting parameters picks the overload without the out argument; a second
        // one-parameter Read would make Single throw.
        var read = typeof(DocumentReader).GetMethods()
            .Single(m => m.Name == nameof(DocumentReader.Read) && m.GetParameters().Length == 1)
            .MakeGenericMethod(root).Invoke(null, new object?[] { xml });
        Assert.NotNull(read);
        // Nothing the server sent may be left unread: each of its elements maps to a member.
        var unmapped = Unmapped(XElement.Parse(xml), root).ToList();
        Assert.True(unmapped.Count == 0, "elements without a member: " + string.Join(", ", unmapped));
    }

    /// <summary>
    /// Walks the XML and the class side by side and yields "parent/child" for each element without
    /// a field. Only public fields are seen, so a private one would count as missing. An unclaimed
    /// element is reported once and its subtree is not searched.
    /// </summary>
    private static IEnumerable<string> Unmapped(XElement e, Type type)
    {
        var fields = type.GetFields();
        foreach (var child in e.Elements())
        {
            var name = child.Name.LocalName;
            var f = fields.FirstOrDefault(x =>
                x.GetCustomAttributes(typeof(ChildAttribute), false).Cast<ChildAttribute>().Any(a => a.Name == name) ||
                x.GetCustomAttributes(typeof(ChildrenAttribute), false).Cast<ChildrenAttribute>().Any(a => a.Name == name));
            if (f == null) { yield return e.Name.LocalName + "/" + name; continue; }
            // A list field is checked through its row type, so List<Row> continues with Row. A
            // string field ends the walk, since it has no members to compare.
            var t = f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
            if (t == typeof(string)) continue;
            foreach (var u in Unmapped(child, t)) yield return u;
        }
    }
}
