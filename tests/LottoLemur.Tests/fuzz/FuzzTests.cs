/*
 * Feeds seeded random input to the client's document readers, configuration holder, server
 * requests, page-message parser, file storage and picture loader, and checks what holds for each
 * input. Each test builds a generator, hands it to Fuzz.Run with its own seed and lets the
 * property assert case by case. Documents are generated from the element and attribute names found
 * by reflection on the document classes, then wrapped or damaged. The client, the holders and the
 * folders are mostly set up once before the run, so state left by one case is still there for the
 * next. Counts go to the test output at the end.
 */
using System.Collections;
using System.Reflection;
using System.Security;
using System.Text;
using System.Xml.Linq;
using CsCheck;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Lobby;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Server.Protocol;
using LottoLemur.Tests.Core;
using LottoLemur.Tests.Lobby;
using LottoLemur.Tests.TestSupport;
using Xunit.Abstractions;
using WebRequest = LottoLemur.Platform.Engine.WebRequest;

namespace LottoLemur.Tests.Fuzz;

/// <summary>
/// Runs a property over cases drawn from a generator with a fixed seed, the same cases on every run, and names
/// the case that broke it.
/// </summary>
internal static class Fuzz
{
    /// <summary>
    /// Default run length, used where a test passes no count; the holder test lowers it to 2000 and
    /// the file path test to 1500.
    /// </summary>
    public const int Cases = 3000;

    /// <summary>
    /// Draws the values one after another from a single random stream, so case i depends on the
    /// draws before it. To repeat a failing case, run from the start with the same seed and an
    /// unchanged generator. Returns the number of cases for the callers' output lines and bounds.
    /// </summary>
    public static int Run<T>(Gen<T> gen, ulong seed, Action<T> property, int cases = Cases)
    {
        var pcg = new PCG(1, seed);
        for (int i = 0; i < cases; i++)
        {
            // Generating directly, without the library's own sampling loop, keeps the order of
            // cases fixed. A failing value is reported as drawn and is not shrunk.
            var value = gen.Generate(pcg, null, out _);
            // Failed assertions are exceptions too, so they arrive here as well and come out with
            // the case number, the seed and the printed value around them.
            try { property(value); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i} (seed {seed}) broke the property for {Check.Print(value)}:\n{e}"); }
        }
        return cases;
    }

    /// <summary>Texts that are not plain: separators, dots, encodings, controls, long runs, other scripts.</summary>
    public static readonly Gen<string> HostileText = Gen.Frequency(
        (4, Gen.OneOf("", " ", "0", "-1", "1", "7", "2147483648", "-2147483649", "99999999999999999999", "1.5", "1e9", "NaN",
            "True", "false", "1,2,3", ",", "..", "../..", "/", "\\", "a/b", "C:\\x", "%2e%2e%2f", "%00", "\u0000", "\u202e",
            "é", "日本", "&amp;", "<", ">", "\"", "'", "&lt;ns:return&gt;", "</ns:return>", "Can't register player",
            "Se ha producido un error al realizar la transaccion", "http://127.0.0.1:9/x", "file:///etc/passwd", new string('9', 400))),
        (3, Gen.String[Gen.Char["abcXYZ019._-/\\:%&;<>\"' \t\n"], 0, 24]),
        (1, Gen.String));

    /// <summary>Every file under <paramref name="root"/> that lies outside <paramref name="inside"/>.</summary>
    public static string[] FilesOutside(string root, string inside)
    {
        // The closing slash makes the test one of folders and not of text: with inside "/r/P", the
        // file "/r/P/a" counts as inside but "/r/P2/a" does not.
        var prefix = Path.GetFullPath(inside).TrimEnd('/') + "/";
        return Directory.GetFiles(root, "*", SearchOption.AllDirectories).Where(f => !Path.GetFullPath(f).StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }
}

/// <summary>A generated element tree, written out as XML (sometimes damaged on purpose).</summary>
public sealed record XmlTree(string Name, (string Name, string Value)[] Attributes, string Text, bool Cdata, XmlTree[] Children)
{
    /// <summary>
    /// Appends this element and, by recursion, its children to one shared builder. Names are
    /// written as they are and must be valid XML names; only values and text are escaped. Escaping
    /// covers markup characters but not controls, so a NUL in a value still makes a document that a
    /// parser refuses.
    /// </summary>
    public void Write(StringBuilder sb)
    {
        sb.Append('<').Append(Name);
        foreach (var (n, v) in Attributes) sb.Append(' ').Append(n).Append("=\"").Append(SecurityElement.Escape(v)).Append('"');
        sb.Append('>');
        // A "]]>" inside the text would close the section early, so it is taken out: "a]]>b" is
        // written as "ab".
        if (Cdata) sb.Append("<![CDATA[").Append(Text.Replace("]]>", "", StringComparison.Ordinal)).Append("]]>");
        else sb.Append(SecurityElement.Escape(Text));
        foreach (var c in Children) c.Write(sb);
        sb.Append("</").Append(Name).Append('>');
    }
}

/// <summary>
/// Each property uses a different seed constant, so changing the cases of one leaves the others
/// alone. Editing a generator changes the cases drawn from it even when the seed stays the same.
/// </summary>
public sealed class FuzzTests
{
    private readonly ITestOutputHelper _out;

    public FuzzTests(ITestOutputHelper output) => _out = output;

    // ---- documents for every holder ----

    /// <summary>Every element and attribute name a document class reads, through all the classes it reaches.</summary>
    private static string[] NamesOf(Type root)
    {
        // A set, because several classes may use the same name and a repeated name would be drawn
        // more often. Comparison is ordinal, as XML names are case sensitive.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        void Walk(Type t)
        {
            // Stops the recursion when document classes refer to each other or to themselves, and
            // keeps shared classes from being walked twice.
            if (!seen.Add(t)) return;
            if (t.GetCustomAttribute<XmlRootNameAttribute>() is { } r) names.Add(r.Name);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.GetCustomAttribute<ChildAttribute>() is { } c) names.Add(c.Name);
                if (f.GetCustomAttribute<ChildrenAttribute>() is { } cs) names.Add(cs.Name);
                if (f.GetCustomAttribute<AttrAttribute>() is { } a) names.Add(a.Name);
                // For a generic field the first type argument is followed, so a list of T leads to
                // T; any other field leads to its own type.
                var item = f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
                // String is a class as well, but it is a leaf value with no mapped names to
                // collect.
                if (item.IsClass && item != typeof(string)) Walk(item);
            }
            for (var b = t.BaseType; b != null && b != typeof(object); b = b.BaseType) Walk(b);
        }
        Walk(root);
        return names.ToArray();
    }

    /// <summary>Documents close to the answers of a kind: its names, value attributes, nesting, and now and then damage or depth past the limit.</summary>
    private static Gen<string> Documents(Type documentClass)
    {
        // The names steer the generator towards elements the reader looks for; purely random names
        // would seldom match a field.
        var names = NamesOf(documentClass);
        // The document class must carry a root name attribute, otherwise this line fails before
        // any case is drawn.
        var root = documentClass.GetCustomAttribute<XmlRootNameAttribute>()!.Name;
        // Eight draws in nine take a name the class knows. The rest are foreign names, among them
        // a prefixed one whose prefix is never declared.
        var name = Gen.Frequency((8, Gen.OneOf(names)), (1, Gen.OneOf("x", "ns:return", "a-b", "_")));
        var attribute = Gen.Select(Gen.Frequency((6, Gen.Const("value")), (2, Gen.OneOf(names)), (1, Gen.Const("id"))), Fuzz.HostileText);
        // Children are drawn only while depth is below 5, which keeps the trees finite. Attributes
        // are reduced to distinct names because a repeated attribute makes XML ill-formed, and
        // that would spoil far more documents than the deliberate damage does.
        var tree = Gen.Recursive<XmlTree>((depth, self) =>
            Gen.Select(name, attribute.Array[0, 3], Fuzz.HostileText, Gen.Bool, depth < 5 ? self.Array[0, 4] : Gen.Const(Array.Empty<XmlTree>()),
                (n, a, t, cdata, children) => new XmlTree(n, a.DistinctBy(x => x.Item1).ToArray(), t, cdata, children)));
        // Six draws in seven add no wrapping. The others add from 1 to MaxDepth + 8 levels, so
        // documents land on both sides of the reader's depth limit.
        var wrapping = Gen.Frequency((6, Gen.Const(0)), (1, Gen.Int[1, DocumentReader.MaxDepth + 8]));
        return Gen.Select(tree, wrapping, Gen.Int[0, 9], Gen.Int[0, int.MaxValue], (t, wrap, damage, at) =>
        {
            // Builds the body with its wrapping. The drawn top name is replaced by the expected
            // root, since otherwise most documents would be turned down for their root alone.
            var sb = new StringBuilder();
            for (int i = 0; i < wrap; i++) sb.Append("<w>");
            (t with { Name = root }).Write(sb);
            for (int i = 0; i < wrap; i++) sb.Append("</w>");
            // With wrapping, a further root goes round the outside so the document still starts
            // with the expected name: wrap 2 gives root, w, w, root, content. Without wrapping the
            // tree itself is the document.
            var text = wrap > 0 ? $"<{root}>{sb}</{root}>" : (t with { Name = root }).ToXml();
            // Damage is drawn from 0 to 9, so about three documents in ten are altered. The
            // position is taken modulo length + 1, which allows both ends: for 10 characters, 11
            // gives 0 and cuts everything, while 21 gives 10 and cuts nothing.
            return damage switch
            {
                0 => text[..(at % (text.Length + 1))],                                  // cut short
                1 => text.Insert(at % (text.Length + 1), "<"),                          // a stray bracket
                2 => "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"e\">]>" + text, // a DTD
                _ => text,
            };
        });
    }

    /// <summary>
    /// Only concrete types, because the tests create them through their parameterless constructor.
    /// Sorting by name gives a steady order, as reflection promises none.
    /// </summary>
    private static IEnumerable<Type> HolderTypes() =>
        typeof(ControllerConnection).Assembly.GetTypes().Where(t => !t.IsAbstract && IsResponseHolder(t)).OrderBy(t => t.Name);

    /// <summary>
    /// Supplies one theory case per holder, so a new holder class in the client's assembly is
    /// covered without an edit here.
    /// </summary>
    public static TheoryData<Type> Holders()
    {
        var data = new TheoryData<Type>();
        foreach (var t in HolderTypes()) data.Add(t);
        return data;
    }

    /// <summary>
    /// Starts at the base type and compares open generic definitions, so a class at any distance
    /// below ResponseHolder&lt;&gt; matches, while ResponseHolder&lt;&gt; itself does not.
    /// </summary>
    private static bool IsResponseHolder(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(ResponseHolder<>)) return true;
        return false;
    }

    /// <summary>
    /// Climbs the same chain as IsResponseHolder and returns the type argument of the closed base.
    /// Call it only for types that passed that check; others end in the exception.
    /// </summary>
    private static Type DocumentOf(Type holder)
    {
        for (var b = holder.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(ResponseHolder<>)) return b.GetGenericArguments()[0];
        throw new ArgumentException(holder.Name);
    }

    /// <summary>
    /// Whatever a holder is handed, reading it never throws, a text getter never throws, and a converting getter
    /// throws only the conversion failures it documents; a document the reader refuses replaces nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holders))]
    public void Generated_documents_never_break_a_holder_or_its_getters(Type holderType)
    {
        // One holder serves the whole run. After a refused document the getters therefore work on
        // whatever the last accepted one left, not on a fresh object.
        var holder = (IResponseHolder)Activator.CreateInstance(holderType)!;
        // Picks methods that can be called blindly and belong to the holder: no parameters, a
        // result, no property accessors. Requiring a non-generic declaring class below
        // ClientComponent leaves out what is inherited from object, from ClientComponent itself
        // and from the generic ResponseHolder base.
        var getters = holderType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetParameters().Length == 0 && m.ReturnType != typeof(void) && !m.ContainsGenericParameters && !m.IsSpecialName &&
                        m.DeclaringType is { IsGenericType: false } d && d.IsSubclassOf(typeof(ClientComponent)))
            .ToArray();
        // Without this, a filter that matched nothing would let the test pass with no getter
        // called.
        Assert.NotEmpty(getters);
        int read = 0;
        var cases = Fuzz.Run(Documents(DocumentOf(holderType)), 0x5eed_0001, doc =>
        {
            bool saved = holder.saveData(doc);
            if (saved) read++;
            // The expected result is worked out independently: saved exactly when the text is
            // readable and its root has the class's name. IsReadable has to come first, since
            // XElement.Parse throws on malformed text.
            Assert.Equal(saved, DocumentReader.IsReadable(doc) && XElement.Parse(doc).Name.LocalName ==
                DocumentOf(holderType).GetCustomAttribute<XmlRootNameAttribute>()!.Name);
            foreach (var g in getters)
            {
                // Invoke wraps what the getter throws, so the inner exception decides. Format and
                // overflow failures are accepted from converting getters only; anything else
                // leaves the property and fails the case.
                try { g.Invoke(holder, null); }
                catch (TargetInvocationException e) when (Converts(g) && e.InnerException is FormatException or OverflowException) { }
            }
        }, cases: 2000);
        _out.WriteLine($"{holderType.Name}: {cases} documents, {read} read, {getters.Length} getters called on each");
        // Requires at least one accepted and one refused document, here 1 to 1999 of 2000. A
        // generator that drifted to one side would otherwise leave half of the property untested.
        Assert.InRange(read, 1, cases - 1);
    }

    /// <summary>The getters that convert their figure (and say they throw when it is not one): integers, and the reward's whole tokens.</summary>
    private static bool Converts(MethodInfo getter) =>
        getter.ReturnType != typeof(string) || getter.Name == nameof(LottoLemur.Economy.ModalNotifyVideoAds.getRewardTokens);

    /// <summary>Within the depth limit the reader builds the same tree as the standard loader.</summary>
    [Fact]
    public void The_depth_limited_reader_reads_what_the_standard_loader_reads()
    {
        var cases = Fuzz.Run(Documents(typeof(ParserLogin.LoginPlayer)), 0x5eed_0002, doc =>
        {
            // Null stands for text the standard loader rejects, which the comparison below uses as
            // its reference.
            XElement? standard;
            try { standard = XElement.Parse(doc, LoadOptions.None); }
            catch (System.Xml.XmlException) { standard = null; }
            var ours = DocumentReader.IsReadable(doc);
            // Text the loader rejects must be unreadable here too. Acceptance is demanded only
            // without a DOCTYPE and below MaxDepth, where a lone root counts 0 and each nested
            // level adds 1. For deeper documents and those with a DTD the two may differ, so
            // nothing is asserted.
            if (standard == null) Assert.False(ours);
            else if (standard.DescendantsAndSelf().Max(e => e.Ancestors().Count()) < DocumentReader.MaxDepth && !doc.Contains("<!DOCTYPE", StringComparison.Ordinal))
            {
                Assert.True(ours);
                var a = DocumentReader.Read<ParserLogin.LoginPlayer>(doc);
                // Read gives null for a readable document with another root, so a result is
                // expected exactly when the root is loginPlayer.
                Assert.Equal(standard.Name.LocalName == "loginPlayer", a != null);
            }
        });
        _out.WriteLine($"{cases} documents compared with the standard loader");
    }

    /// <summary>config.json: any JSON (or not) leaves the holder readable; its getters fail only as documented.</summary>
    [Fact]
    public void Generated_config_files_never_break_the_configuration_holder()
    {
        // Hostile text is serialized first, which makes it a valid JSON string. The difficulty
        // then lies in the value, such as text where a number is expected, and not in broken
        // syntax.
        var scalar = Gen.Frequency((3, Fuzz.HostileText.Select(s => System.Text.Json.JsonSerializer.Serialize(s))),
            (2, Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))), (1, Gen.OneOf("true", "null", "1.5", "[]", "{}")));
        // Half of the entries repeat the "id" key, because JSON text can carry a duplicate and the
        // holder has to live with it.
        var entry = Gen.Select(scalar, scalar, Gen.Bool, (id, n, dup) => $"{{\"id\":{id},\"name\":{n}{(dup ? ",\"id\":" + id : "")}}}");
        var json = Gen.Select(scalar, entry.Array[0, 4], Gen.Int[0, 5], Gen.Int[0, int.MaxValue], (v, games, damage, at) =>
        {
            var text = $"{{\"downloadVersion\":{v},\"gamesId\":[{string.Join(",", games)}]}}";
            // Of six damage values, 0 cuts the text short and 1 puts 100 unclosed brackets in
            // front, which is both invalid and deeply nested. The other four leave the text whole.
            return damage switch { 0 => text[..(at % (text.Length + 1))], 1 => new string('[', 100) + text, _ => text };
        });
        var config = new ModalServerConfig();
        var cases = Fuzz.Run(json, 0x5eed_0003, text =>
        {
            // Stands outside the try blocks on purpose: loading may not throw for any text, while
            // the getters may fail with a FormatException and nothing else.
            config.saveData(text);
            try { config.getDownloadVersion(); } catch (FormatException) { }
            // Seven is among the hostile texts, so the lookup can meet a matching entry as well as
            // missing and unconvertible ones.
            try { config.getGameFromId(7); } catch (FormatException) { }
        });
        _out.WriteLine($"{cases} configuration files");
    }

    // ---- answers through the connection ----

    private static readonly (string Name, Func<ControllerConnection, Action<CompletedRequest>, IEnumerator> Run)[] Requests =
    {
        ("loginFromGuestPlayer", (c, cb) => c.loginFromGuestPlayer(cb)),
        ("getGameInformation", (c, cb) => c.getGameInformation(cb)),
        ("getRestoreLevel", (c, cb) => c.getRestoreLevel(cb)),
        ("getPlayerInformation", (c, cb) => c.getPlayerInformation(cb)),
        ("requestUnlockBetAndDenom", (c, cb) => c.requestUnlockBetAndDenom(cb)),
        ("getLevelPrize", (c, cb) => c.getLevelPrize(cb)),
        ("infoVideoAds", (c, cb) => c.getVideoAdsInfo(cb)),
        ("notifyEndVideoAds", (c, cb) => c.getNotifyEndVideoAds("0", cb)),
        ("getStackDraw", (c, cb) => c.getStackDraw(cb)),
        ("validateIOSInAppPurchase", (c, cb) => c.validateIOSInAppPurchase("r", "0", "0", "1", cb)),
        ("getConfig", (c, cb) => c.getConfig(cb)),
    };

    /// <summary>Any answer to any request: the callback runs exactly once and no task of the client fails.</summary>
    [Fact]
    public void Generated_answers_to_every_request_call_back_once_and_fail_no_task()
    {
        // Two bodies in three are login documents in an envelope whose operation is drawn apart
        // from the request, so an answer often belongs to a different call. The rest are raw
        // hostile text and JSON where XML is expected.
        var body = Gen.Frequency(
            (4, Gen.Select(Documents(typeof(ParserLogin.LoginPlayer)), Gen.OneOf(Requests.Select(r => r.Name).ToArray()), (d, op) => Envelope.Wrap(op, d))),
            (1, Fuzz.HostileText), (1, Gen.Const("{\"downloadVersion\":1}")));
        // Listing 200 three times makes three answers in five successful; 500 and 0 come with an
        // error text.
        var answer = Gen.Select(Gen.Int[0, Requests.Length - 1], body, Gen.OneOf(200, 200, 200, 500, 0), (i, b, status) => (i, b, status));
        var web = new LottoLemur.Tests.Core.FakeWeb();
        using var client = new TestClient(web, "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur");
        var conn = client.Host.AddComponent(new ControllerConnection());
        client.Host.AddComponent(new ModalServerLogin());
        // Adds the holders that are not present yet. The lookup prevents a second copy of one
        // added above, which would leave it unclear which of them receives an answer.
        foreach (var t in HolderTypes()) if (client.Host.TryFind(t.Name, t) == null) client.Host.AddComponent((Component)Activator.CreateInstance(t)!);
        client.Host.Instantiate("PopUpConexion", new Element("Root"));
        client.Host.AddComponent(new ModalServerConfig());
        // Runs one frame so that the components are in place before the first request is started.
        client.Host.Frame();
        var cases = Fuzz.Run(answer, 0x5eed_0004, a =>
        {
            var (index, text, status) = a;
            // The configuration address gets a well-formed body whatever was drawn, and the
            // generated text goes to every other address. The status applies to both, and an error
            // text is present exactly when it is not 200.
            web.Answer = url => url.Contains("config.json") ? (status, "{\"downloadVersion\":1}", status == 200 ? null : "x")
                : (status, text, status == 200 ? null : $"HTTP/1.1 {status}");
            int calls = 0;
            var task = conn.StartCoroutine(Requests[index].Run(conn, _ => calls++));
            // The fake web needs no real waiting, so three frames have to be enough for the
            // coroutine to finish.
            client.Host.RunFrames(3);
            Assert.Null(task.Fault);
            Assert.True(task.IsDone);
            // Zero would leave a caller waiting for ever, and two would run its follow-up twice.
            Assert.Equal(1, calls);
        });
        _out.WriteLine($"{cases} answers");
    }

    // ---- page messages ----

    /// <summary>Any address the page may navigate to reads as a message or as none, never as a failure; a written message reads back whole.</summary>
    [Fact]
    public void Generated_page_messages_parse_without_failing_and_round_trip()
    {
        var arg = Gen.Select(Fuzz.HostileText, Fuzz.HostileText);
        // Mixes known and hostile types with prefixes that are exact, oddly cased, padded,
        // incomplete or foreign. Half of the addresses are left unescaped, so separators inside
        // the values break the query apart.
        var message = Gen.Select(Gen.Frequency((3, Gen.OneOf("LOTTOLEMUR_LEVEL_PRIZE", "LOTTOLEMUR_GAME_RESTORED", "LOTTOLEMUR_END_GAME")), (1, Fuzz.HostileText)),
            arg.Array[0, 5], Gen.OneOf("gamebridge://", "GAMEBRIDGE:", " gamebridge:///", "gamebridge", "http://x/", ""), Gen.Bool,
            (type, args, prefix, escaped) => (type, args, prefix, escaped));
        int parsed = 0;
        var cases = Fuzz.Run(message, 0x5eed_0005, m =>
        {
            string Enc(string s) => m.escaped ? Uri.EscapeDataString(s) : s;
            var url = m.prefix + Enc(m.type) + "?" + string.Join("&", m.args.Select(p => Enc(p.Item1) + "=" + Enc(p.Item2)));
            // Marks the addresses that must survive the round trip: escaped, with the exact prefix
            // and a type that is neither empty nor padded with blanks. For the others either
            // result is allowed.
            var written = m.escaped && m.prefix == "gamebridge://" && m.type.Length > 0 && m.type == m.type.Trim();
            if (!GameBridgeUrl.TryParse(url, out var read))
            {
                Assert.False(written, "a written message did not read back: " + url);
                return;
            }
            parsed++;
            // Holds for every accepted address, not only the well-written ones: a message without
            // a type must be turned down.
            Assert.NotEqual("", read.Type);
            if (written)
            {
                Assert.Equal(m.type, read.Type);
                // Arguments without a name are passed over, and of repeated names only the first
                // is compared: for a=1&a=2 the reader must answer "1".
                foreach (var (n, v) in m.args.Where(p => p.Item1.Length > 0).DistinctBy(p => p.Item1))
                    Assert.Equal(v, read.Argument(n));
            }
        });
        _out.WriteLine($"{cases} page addresses, {parsed} read as messages");
    }

    // ---- package file paths and picture identifiers ----

    private static readonly Gen<string> RelativePaths = Gen.Select(
        Gen.Frequency((5, Gen.OneOf("Game7", "html5", "img", "a.png", "js", "version.txt", "mini.html")), (3, Fuzz.HostileText)).Array[1, 6],
        Gen.OneOf("/", "/", "\\", "//"), Gen.Bool, (segments, sep, absolute) => (absolute ? "/" : "") + string.Join(sep, segments));

    /// <summary>Whatever path a download or a stored file is given, nothing is ever written outside P.</summary>
    [Fact]
    public void Generated_package_file_paths_never_write_outside_the_data_folder()
    {
        // A folder of its own for each run, so parallel runs do not meet. P lies one level below
        // it, which gives a path such as "../x" a place to land where the search finds it.
        var root = Path.Combine(Path.GetTempPath(), "ll-fuzz-" + Guid.NewGuid().ToString("N")[..10]);
        var p = Path.Combine(root, "P");
        Directory.CreateDirectory(Path.Combine(root, "P"));
        try
        {
            // Serves the same four bytes to every request, so the drawn path is all that differs
            // between cases.
            using var peer = new ScriptedPeer(async x => { await x.Head(contentLength: 4); await x.Send("data"); });
            using var web = new HttpWebRequests(filesRoot: p);
            var storage = new FileStorage(p, Path.Combine(root, "assets"));
            int stored = 0, refused = 0;
            var cases = Fuzz.Run(RelativePaths, 0x5eed_0006, path =>
            {
                var r = web.GetFile(peer.Url(), path);
                var end = DateTime.UtcNow.AddSeconds(10);
                // Poll drives the download, so the loop has to keep calling it. The ten second
                // deadline turns a hanging request into a failed assertion instead of a stuck run.
                while (!r.IsDone && DateTime.UtcNow < end) { web.Poll(); Thread.Sleep(0); }
                Assert.True(r.IsDone);
                if (r.Error == null)
                {
                    stored++;
                    // A download that reports success must also name a place under P. Refusal is
                    // equally acceptable and is only counted.
                    Assert.StartsWith(p + "/", r.FilePath);
                }
                else refused++;
                // The same path goes through the second writer, FileStorage. These three exception
                // types count as refusing the path; others fail the case.
                try { storage.WritePersistentBytes(path, "x"u8); }
                catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { }
                // Checked after each case and not once at the end, so that the failure names the
                // path responsible.
                Assert.Empty(Fuzz.FilesOutside(root, p));
            }, cases: 1500);
            _out.WriteLine($"{cases} paths: {stored} downloads stored under P, {refused} refused or failed");
        }
        finally
        {
            // The peer and the web client are declared inside the try block, so they are disposed
            // before the folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Any picture identifier, game name and answer: the picture task ends without failing and writes only under P.</summary>
    [Fact]
    public void Generated_picture_identifiers_and_answers_never_fail_a_task_or_write_outside_the_data_folder()
    {
        // A real picture, so that the run also covers answers that decode; the other answers are
        // up to 64 random bytes or none.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "games", "0.png"));
        var id = Gen.Frequency((3, Gen.Int[0, 30].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))), (2, Fuzz.HostileText));
        var answer = Gen.Frequency((2, Gen.Const(png)), (1, Gen.Byte.Array[0, 64]), (1, Gen.Const(Array.Empty<byte>())));
        var pictureCase = Gen.Select(id, id, Fuzz.HostileText, answer, Gen.Bool, (game, achievement, name, bytes, isGame) => (game, achievement, name, bytes, isGame));
        using var lobby = new LobbyHost();
        var root = Path.GetDirectoryName(lobby.DataDir)!;
        var cases = Fuzz.Run(pictureCase, 0x5eed_0007, c =>
        {
            // Answers are kept by address, so leftovers would serve a later case with the bytes of
            // an earlier one.
            lobby.Web.Answers.Clear();
            var element = new Element("Picture");
            lobby.Host.ScreenRoot?.AddChild(element);
            var routine = c.isGame
                ? DownloaderImg.loadOrDownloadGameImg(lobby.Host, c.game, element)
                : DownloaderImg.loadOrDownloadAchievement(lobby.Host, c.name, c.game, c.achievement, element);
            var task = lobby.Host.Tasks.Start(null, routine);
            // The first frame lets the routine make its requests. Only then are the addresses
            // known and can be given their bytes, and the next three frames let it finish.
            lobby.Host.Frame();
            foreach (var url in lobby.Web.Requested) lobby.Web.Answers[url] = c.bytes;
            lobby.Host.RunFrames(3);
            Assert.Null(task.Fault);
            Assert.True(task.IsDone);
            // Emptied last, because the next case answers every address in this list and must see
            // only its own.
            lobby.Web.Requested.Clear();
        });
        // Runs once over everything the run stored, so a failure here names the file but not the
        // case that wrote it.
        Assert.Empty(Fuzz.FilesOutside(root, lobby.DataDir));
        _out.WriteLine($"{cases} pictures; files cached under P: {Directory.GetFiles(lobby.DataDir, "*", SearchOption.AllDirectories).Length}");
    }
}

internal static class XmlTreeText
{
    public static string ToXml(this XmlTree t)
    {
        var sb = new StringBuilder();
        t.Write(sb);
        return sb.ToString();
    }
}
