using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Web;

/// <summary>
/// The direct calls of one page load and their checks. The page gets its functions from a script of its
/// own world; they hand each call, as a document event, to a relay that runs in a world of the client's,
/// the only place the browser's channel to the client exists. The relay adds this load's key, known to
/// no page, and the client accepts a call only from that relay in the top document of the page's origin,
/// with this load's key, a known operation and text arguments within the bound.
/// </summary>
public sealed class DirectCallGate
{
    /// <summary>The browser's channel to the client; it exists only in <see cref="WorldName"/>.</summary>
    public const string BindingName = "__lottoLemurDirect";

    /// <summary>The client's own script world in the page's documents, apart from the page's scripts.</summary>
    public const string WorldName = "__lottoLemurDirectWorld";

    /// <summary>The document event that carries a call from the page's functions to the relay.</summary>
    public const string EventName = "lottolemur-direct-call";

    private readonly byte[] _token;

    public DirectCallGate(DirectCallSpec spec, string pageUrl)
    {
        Spec = spec;
        Origin = OriginOf(pageUrl) ?? "";
        Token = RandomNumberGenerator.GetHexString(32, lowercase: true);
        _token = Encoding.ASCII.GetBytes(Token);
        var arity = spec.Operations.Count == 0 ? 0 : spec.Operations.Values.Max();
        // Every character of a text may take six in the call record (\u0000).
        MaxPayloadChars = 256 + arity * (6 * spec.MaxArgumentLength + 3);
    }

    public DirectCallSpec Spec { get; }

    /// <summary>The origin the page must have, as the browser writes it; empty when the address has none (nothing matches).</summary>
    public string Origin { get; }

    /// <summary>This load's key: only the relay's script holds it.</summary>
    internal string Token { get; }

    /// <summary>The longest call record that can carry a valid call.</summary>
    public int MaxPayloadChars { get; }

    /// <summary>"scheme://host[:port]" of an http or https address, as a browser writes an origin; null for any other.</summary>
    public static string? OriginOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || u.IdnHost.Length == 0) return null;
        return u.Scheme + "://" + u.IdnHost + (u.IsDefaultPort ? "" : ":" + u.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The script of the page's own world: the global object with one function per operation. A call with
    /// the wrong number of arguments, or one that is not a text or is too long, throws at the caller.
    /// </summary>
    public string PageScript() => Fill("""
(() => {
  'use strict';
  if (window !== window.top || location.origin !== @@ORIGIN@@) return;
  const ops = @@OPS@@, max = @@MAX@@, doc = document;
  const dispatch = EventTarget.prototype.dispatchEvent, Custom = CustomEvent, stringify = JSON.stringify;
  const bridge = Object.create(null);
  for (const name of Object.keys(ops)) {
    const arity = ops[name];
    bridge[name] = function (...args) {
      if (args.length !== arity) throw new TypeError(name + ' takes ' + arity + ' text argument' + (arity === 1 ? '' : 's'));
      for (const a of args) {
        if (typeof a !== 'string') throw new TypeError(name + ' takes only text arguments');
        if (a.length > max) throw new RangeError(name + ': an argument is longer than ' + max + ' characters');
      }
      dispatch.call(doc, new Custom(@@EVENT@@, { detail: stringify({ op: name, args: args }) }));
    };
  }
  Object.defineProperty(window, @@GLOBAL@@, { value: Object.freeze(bridge), enumerable: false, configurable: false, writable: false });
})();
""");

    /// <summary>
    /// The relay, for the client's world: forwards well-formed calls of the top document of the page's
    /// origin with this load's key; anything else dispatched under the event's name is dropped.
    /// </summary>
    public string RelayScript() => Fill("""
(() => {
  'use strict';
  const send = globalThis[@@BINDING@@];
  if (typeof send !== 'function') return;
  if (window !== window.top || location.origin !== @@ORIGIN@@) return;
  const ops = @@OPS@@, max = @@MAX@@, longest = @@LONGEST@@, token = @@TOKEN@@, own = Object.prototype.hasOwnProperty;
  document.addEventListener(@@EVENT@@, (e) => {
    const d = e.detail;
    if (typeof d !== 'string' || d.length > longest) return;
    let call;
    try { call = JSON.parse(d); } catch (_) { return; }
    if (!call || typeof call.op !== 'string' || !own.call(ops, call.op) || !Array.isArray(call.args)) return;
    if (call.args.length !== ops[call.op] || !call.args.every((a) => typeof a === 'string' && a.length <= max)) return;
    send(JSON.stringify({ token: token, op: call.op, args: call.args }));
  });
})();
""");

    /// <summary>
    /// The call a record stands for, or null with the reason it is refused. <paramref name="callerProblem"/>
    /// is what the web view found wrong with the caller (not the relay of the page's top document), or null.
    /// </summary>
    public WebViewCall? Accept(string payload, string? callerProblem, out string? refusal)
    {
        WebViewCall? call = null;
        refusal = callerProblem ?? Check(payload, out call);
        return refusal == null ? call : null;
    }

    private string? Check(string payload, out WebViewCall? call)
    {
        call = null;
        if (payload.Length > MaxPayloadChars) return "a call of " + payload.Length + " characters, more than any call takes";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 3 }); }
        catch (JsonException) { return "a call that is not a call record"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "a call that is not a call record";
            if (!root.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String ||
                !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token.GetString()!), _token))
                return "a call without this visit's key";
            if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String) return "a call without an operation";
            var name = op.GetString()!;
            if (!Spec.Operations.TryGetValue(name, out var arity)) return "an unknown operation \"" + Short(name) + "\"";
            if (!root.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Array) return name + " without its arguments";
            if (args.GetArrayLength() != arity) return name + " takes " + arity + " arguments, not " + args.GetArrayLength();
            var texts = new string[arity];
            var i = 0;
            foreach (var a in args.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.String) return "argument " + (i + 1) + " of " + name + " is not a text";
                var text = a.GetString()!;
                if (text.Length > Spec.MaxArgumentLength) return "argument " + (i + 1) + " of " + name + " is longer than " + Spec.MaxArgumentLength + " characters";
                texts[i++] = text;
            }
            call = new WebViewCall(name, texts);
            return null;
        }
    }

    /// <summary>Puts this load's values into a script, in one pass, each written as a script value.</summary>
    private string Fill(string template) => System.Text.RegularExpressions.Regex.Replace(template, "@@([A-Z]+)@@", m => m.Groups[1].Value switch
    {
        "ORIGIN" => Js(Origin),
        "OPS" => JsonSerializer.Serialize(Spec.Operations),
        "MAX" => Spec.MaxArgumentLength.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "LONGEST" => MaxPayloadChars.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "EVENT" => Js(EventName),
        "GLOBAL" => Js(Spec.GlobalName),
        "BINDING" => Js(BindingName),
        "TOKEN" => Js(Token),
        var other => throw new InvalidOperationException("no value for " + other),
    });

    private static string Js(string s) => JsonSerializer.Serialize(s);

    private static string Short(string s) => s.Length <= 64 ? s : s[..64] + "…";
}
