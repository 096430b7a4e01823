using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace LottoLemur.Features;

/// <summary>
/// An answer read by element name: each child of the root is a value element whose "value" attribute
/// holds the text. A missing element or a value of the wrong form throws <see cref="FormatException"/>,
/// so a reader that assigns field after field keeps what it read before the fault. DTDs are refused.
/// </summary>
public sealed class ValueElements
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = 1024 * 1024,
    };

    private readonly XElement _root;

    private ValueElements(XElement root) => _root = root;

    public static ValueElements Parse(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml)) throw new FormatException("the answer is empty");
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, Settings);
            return new ValueElements(XElement.Load(reader));
        }
        catch (XmlException e)
        {
            throw new FormatException("the answer is not a well-formed document: " + e.Message, e);
        }
    }

    public string Text(string name)
    {
        foreach (var child in _root.Elements())
            if (child.Name.LocalName == name)
                return child.Attribute("value")?.Value ?? throw new FormatException($"\"{name}\" has no value");
        throw new FormatException($"the answer has no \"{name}\"");
    }

    public int Int(string name) => int.Parse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public long Long(string name) => ParseLong(Text(name));

    /// <summary>"true" or "false" in any letter case.</summary>
    public bool Bool(string name)
    {
        var t = Text(name).Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"\"{name}\" is not true or false: \"{t}\"");
    }

    /// <summary>Integers separated by ","; every piece counts, so an empty one (",," or a trailing ",") is an error.</summary>
    public long[] LongList(string name) => Text(name).Split(',').Select(ParseLong).ToArray();

    private static long ParseLong(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
