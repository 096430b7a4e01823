using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LottoLemur.Gamehost;

/// <summary>
/// The data of a page message: the page writes "?", "=", "," and "://" as marker texts so that they
/// cannot break its "gamebridge://" address; this restores them and reads the JSON that results,
/// leniently, because the pages (and the leave address) write names and values without quotes.
/// </summary>
public static class PageData
{
    /// <summary>The four markers restored, in this order.</summary>
    public static string clean(string data) =>
        data.Replace("--1--", "?", StringComparison.Ordinal)
            .Replace("##2##", "=", StringComparison.Ordinal)
            .Replace("@@3@@", ",", StringComparison.Ordinal)
            .Replace("!!4!!", "://", StringComparison.Ordinal);

    /// <summary>A file list: split at the plain commas, each element restored by itself.</summary>
    public static string[] cleanList(string data) =>
        data.Length == 0 ? Array.Empty<string>() : data.Split(',').Select(clean).ToArray();

    /// <summary>Whether a text is JSON as the standard writes it.</summary>
    public static bool validateJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            using var _ = JsonDocument.Parse(json);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The payload as a JSON value: standard JSON, or the same with names and values left unquoted
    /// (or single-quoted); null when the text is neither.
    /// </summary>
    public static JsonNode? parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { }
        var reader = new LenientReader(text);
        try
        {
            var value = reader.Value();
            reader.SkipSpace();
            return reader.AtEnd ? value : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>A member path ("info", "credits") of a payload; null where any step is missing.</summary>
    public static JsonNode? member(JsonNode? node, params string[] path)
    {
        foreach (var name in path)
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(name, out node)) return null;
        }
        return node;
    }

    /// <summary>The text of a scalar (a number as written, a string as it is); null for objects, arrays and absence.</summary>
    public static string? text(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>A scalar read as a 64-bit integer (a whole number, as a JSON number or a text); null otherwise.</summary>
    public static long? int64(JsonNode? node)
    {
        var t = text(node)?.Trim();
        if (t == null) return null;
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        // A whole number written with a fraction or an exponent (12.0, 1e3) still counts.
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Math.Abs(d) < 9e18 && d == Math.Floor(d))
            return (long)d;
        return null;
    }

    /// <summary>Reads JSON whose names and values may be bare words or single-quoted.</summary>
    private sealed class LenientReader
    {
        private readonly string _s;
        private int _i;

        public LenientReader(string s) => _s = s;

        public bool AtEnd => _i >= _s.Length;

        public void SkipSpace()
        {
            while (_i < _s.Length && char.IsWhiteSpace(_s[_i])) _i++;
        }

        public JsonNode? Value()
        {
            SkipSpace();
            if (AtEnd) throw new FormatException("no value");
            switch (_s[_i])
            {
                case '{': return Object();
                case '[': return Array();
                case '"': case '\'': return JsonValue.Create(Quoted());
            }
            var word = Bare();
            if (word.Length == 0) throw new FormatException("no value at " + _i);
            if (word == "null") return null;
            if (word == "true") return JsonValue.Create(true);
            if (word == "false") return JsonValue.Create(false);
            if (long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return JsonValue.Create(n);
            if (double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return JsonValue.Create(d);
            return JsonValue.Create(word);
        }

        private JsonObject Object()
        {
            var o = new JsonObject();
            _i++; // {
            SkipSpace();
            if (Peek('}')) { _i++; return o; }
            while (true)
            {
                SkipSpace();
                var name = !AtEnd && _s[_i] is '"' or '\'' ? Quoted() : Bare();
                if (name.Length == 0) throw new FormatException("no member name at " + _i);
                SkipSpace();
                Expect(':');
                o[name] = Value();
                SkipSpace();
                if (Peek(',')) { _i++; continue; }
                Expect('}');
                return o;
            }
        }

        private JsonArray Array()
        {
            var a = new JsonArray();
            _i++; // [
            SkipSpace();
            if (Peek(']')) { _i++; return a; }
            while (true)
            {
                a.Add(Value());
                SkipSpace();
                if (Peek(',')) { _i++; continue; }
                Expect(']');
                return a;
            }
        }

        private string Quoted()
        {
            var quote = _s[_i++];
            var sb = new StringBuilder();
            while (!AtEnd && _s[_i] != quote)
            {
                var c = _s[_i++];
                if (c == '\\' && !AtEnd)
                {
                    var e = _s[_i++];
                    switch (e)
                    {
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        case 'r': sb.Append('\r'); break;
                        case 'b': sb.Append('\b'); break;
                        case 'f': sb.Append('\f'); break;
                        case 'u' when _i + 4 <= _s.Length && int.TryParse(_s.AsSpan(_i, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var u):
                            sb.Append((char)u);
                            _i += 4;
                            break;
                        default: sb.Append(e); break;
                    }
                }
                else sb.Append(c);
            }
            Expect(quote);
            return sb.ToString();
        }

        // A bare word runs to the next structural character; inner spaces belong to it.
        private string Bare()
        {
            var start = _i;
            while (!AtEnd && _s[_i] is not (',' or ':' or '}' or ']' or '{' or '[')) _i++;
            return _s[start.._i].Trim();
        }

        private bool Peek(char c) => !AtEnd && _s[_i] == c;

        private void Expect(char c)
        {
            SkipSpace();
            if (!Peek(c)) throw new FormatException($"expected '{c}' at {_i}");
            _i++;
        }
    }
}
