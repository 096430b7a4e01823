using System.Text;

namespace LottoLemur.Server.Protocol;

/// <summary>
/// Small writer for the answer documents: value elements (&lt;x value="..."/&gt;), text elements and containers.
/// Angle brackets inside values are written as character references so that unwrapping the envelope
/// can never turn a value into markup.
/// </summary>
public sealed class XmlDoc
{
    private readonly StringBuilder _sb = new(512);
    private readonly Stack<string> _open = new();

    private XmlDoc() { }

    public static XmlDoc Root(string name)
    {
        var d = new XmlDoc();
        d.Open(name);
        return d;
    }

    public XmlDoc Open(string name, params (string Name, string? Value)[] attributes)
    {
        _sb.Append('<').Append(name);
        AppendAttributes(attributes);
        _sb.Append('>');
        _open.Push(name);
        return this;
    }

    public XmlDoc Close()
    {
        _sb.Append("</").Append(_open.Pop()).Append('>');
        return this;
    }

    /// <summary>A value element.</summary>
    public XmlDoc V(string name, string? value)
    {
        _sb.Append('<').Append(name).Append(" value=\"");
        Escape(value ?? "");
        _sb.Append("\"/>");
        return this;
    }

    public XmlDoc V(string name, long value) => V(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public XmlDoc V(string name, bool value) => V(name, value ? "true" : "false");

    /// <summary>An element whose text is the value.</summary>
    public XmlDoc T(string name, string? text, params (string Name, string? Value)[] attributes)
    {
        _sb.Append('<').Append(name);
        AppendAttributes(attributes);
        _sb.Append('>');
        Escape(text ?? "");
        _sb.Append("</").Append(name).Append('>');
        return this;
    }

    public XmlDoc T(string name, long value) => T(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>An element with attributes only.</summary>
    public XmlDoc A(string name, params (string Name, string? Value)[] attributes)
    {
        _sb.Append('<').Append(name);
        AppendAttributes(attributes);
        _sb.Append("/>");
        return this;
    }

    public override string ToString()
    {
        while (_open.Count > 0) Close();
        return _sb.ToString();
    }

    private void AppendAttributes((string Name, string? Value)[] attributes)
    {
        foreach (var (n, v) in attributes)
        {
            if (v is null) continue;
            _sb.Append(' ').Append(n).Append("=\"");
            Escape(v);
            _sb.Append('"');
        }
    }

    private void Escape(string s)
    {
        foreach (var c in s)
        {
            switch (c)
            {
                case '&': _sb.Append("&amp;"); break;
                case '<': _sb.Append("&#60;"); break;
                case '>': _sb.Append("&#62;"); break;
                case '"': _sb.Append("&quot;"); break;
                case '\'': _sb.Append("&apos;"); break;
                default:
                    // Control characters other than tab and line breaks are not allowed in XML 1.0.
                    if (c < 0x20 && c != '\t' && c != '\n' && c != '\r') _sb.Append('?');
                    else _sb.Append(c);
                    break;
            }
        }
    }
}
