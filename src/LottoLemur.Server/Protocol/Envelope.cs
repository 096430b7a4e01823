/*
 * Carries a document as escaped text inside a small XML response. Wrap names the outer element
 * after the operation and escapes the document's angle brackets; Unwrap undoes that escaping first
 * and then cuts out what stands between the ns:return markers.
 */
using System.Text;

namespace LottoLemur.Server.Protocol;

/// <summary>The web service's answer envelope: the document escaped inside ns:return.</summary>
public static class Envelope
{
    public const string ErrorTransaction = "Se ha producido un error al realizar la transaccion";
    public const string ErrorRegister = "Can't register player";
    public const string ContentType = "application/xml; charset=utf-8";

    public static string Wrap(string operation, string document)
    {
        var sb = new StringBuilder(document.Length + 200);
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>");
        sb.Append("<ns:").Append(operation).Append("Response xmlns:ns=\"http://services.lottolemur\">");
        sb.Append("<ns:return>");
        foreach (var c in document)
        {
            // Ampersands pass through untouched, so the &#60; that XmlDoc writes inside a value is
            // still &#60; after Unwrap, which turns only &lt; and &gt; back into brackets.
            if (c == '<') sb.Append("&lt;");
            else if (c == '>') sb.Append("&gt;");
            else sb.Append(c);
        }
        sb.Append("</ns:return>");
        sb.Append("</ns:").Append(operation).Append("Response>");
        return sb.ToString();
    }

    /// <summary>Reverse of <see cref="Wrap"/>, the way the client reads it: empty when a marker is missing.</summary>
    public static string Unwrap(string? text)
    {
        if (text is null) return "";
        var t = text.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal);
        var start = t.IndexOf("<ns:return>", StringComparison.Ordinal);
        if (start < 0) return "";
        // 11 is the length of the opening marker, so the slice starts at the document itself.
        t = t[(start + 11)..];
        var end = t.IndexOf("</ns:return>", StringComparison.Ordinal);
        return end < 0 ? "" : t[..end];
    }
}
