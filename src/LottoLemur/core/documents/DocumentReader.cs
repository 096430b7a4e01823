using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Xml;
using System.Xml.Linq;

namespace LottoLemur.Core.Documents;

/// <summary>The element name a document's root class stands for.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class XmlRootNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// A child element. A text field takes the element's text; a field of a document class is
/// read by that class. The first child of the name counts.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ChildAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A repeated child element: every child of the name adds one entry, in document order.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ChildrenAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>An attribute of the element, held as text.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AttrAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The element's own text.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAttribute : Attribute { }

/// <summary>An element whose only content is the attribute "value".</summary>
public abstract class ValueElement
{
    [Attr("value")] public string? Value;
}

/// <summary>
/// Reads an answer document into its document classes. Names are compared exactly; children
/// may come in any order; undeclared elements and attributes are skipped; absent ones leave
/// their member empty (null, or an empty list). Nothing is converted: values stay text.
/// DTDs are refused, so an answer can never pull in entities or outside files.
/// </summary>
public static class DocumentReader
{
    /// <summary>Elements nested deeper than this make a document unreadable; no answer of the service comes near it.</summary>
    public const int MaxDepth = 64;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        MaxCharactersInDocument = 16 * 1024 * 1024,
    };

    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    /// <summary>The document, or null (with the reason) when the text is not a well-formed document of T's root element.</summary>
    public static T? Read<T>(string? text, out string? problem) where T : class, new()
    {
        problem = null;
        var rootName = typeof(T).GetCustomAttribute<XmlRootNameAttribute>()?.Name
            ?? throw new InvalidOperationException($"{typeof(T).Name} is not a document root class");
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the answer is empty";
            return null;
        }
        var root = Load(text, out problem);
        if (root == null) return null;
        if (root.Name.LocalName != rootName)
        {
            problem = $"root element is \"{root.Name.LocalName}\", expected \"{rootName}\"";
            return null;
        }
        return (T)Map(typeof(T), root);
    }

    public static T? Read<T>(string? text) where T : class, new() => Read<T>(text, out _);

    /// <summary>
    /// Describes every document class of this program and reads one small document: what the first answers'
    /// reading would otherwise pay (the reader's code, each class's fields) is paid here, on a worker, while the
    /// client starts.
    /// </summary>
    public static void Prepare()
    {
        foreach (var type in typeof(DocumentReader).Assembly.GetTypes())
            if (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(XmlRootNameAttribute), false)) Describe(type, new HashSet<Type>());
        Load("<prepare><one value=\"1\"/></prepare>", out _);
    }

    // A class and the classes of its children, once each.
    private static void Describe(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return;
        foreach (var m in Members.GetOrAdd(type, Describe))
            if (m.Kind is MemberKind.Child or MemberKind.Children && m.ItemType != typeof(string)) Describe(m.ItemType, seen);
    }

    /// <summary>True when the text is one well-formed element tree within <see cref="MaxDepth"/>, whatever its root.</summary>
    public static bool IsReadable(string? text) => !string.IsNullOrWhiteSpace(text) && Load(text, out _) != null;

    /// <summary>
    /// The element tree, built while reading and abandoned at the first element deeper than <see cref="MaxDepth"/>,
    /// so a hostile nesting costs no more than a sane document.
    /// </summary>
    private static XElement? Load(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var sr = new StringReader(text);
            using var xr = XmlReader.Create(sr, Settings);
            var open = new Stack<XElement>();
            XElement? root = null;
            while (xr.Read())
            {
                switch (xr.NodeType)
                {
                    case XmlNodeType.Element:
                        if (xr.Depth >= MaxDepth)
                        {
                            problem = $"elements nested deeper than {MaxDepth}";
                            return null;
                        }
                        var element = new XElement(XName.Get(xr.LocalName, xr.NamespaceURI));
                        if (xr.MoveToFirstAttribute())
                        {
                            do element.Add(new XAttribute(AttributeName(xr), xr.Value));
                            while (xr.MoveToNextAttribute());
                            xr.MoveToElement();
                        }
                        if (open.TryPeek(out var parent)) parent.Add(element);
                        else root = element;
                        if (!xr.IsEmptyElement) open.Push(element);
                        break;
                    case XmlNodeType.EndElement:
                        open.Pop();
                        break;
                    case XmlNodeType.CDATA:
                        if (open.TryPeek(out var cdataParent)) cdataParent.Add(new XCData(xr.Value));
                        break;
                    case XmlNodeType.Text:
                    case XmlNodeType.Whitespace:
                    case XmlNodeType.SignificantWhitespace:
                        if (open.TryPeek(out var textParent)) textParent.Add(new XText(xr.Value));
                        break;
                }
            }
            if (root == null) problem = "not a well-formed document: no root element";
            return root;
        }
        catch (XmlException e)
        {
            problem = "not a well-formed document: " + e.Message;
            return null;
        }
    }

    // A default namespace declaration is the plain name "xmlns", as the standard loader gives it.
    private static XName AttributeName(XmlReader xr) =>
        xr.Prefix.Length == 0 && xr.LocalName == "xmlns" ? XName.Get("xmlns") : XName.Get(xr.LocalName, xr.NamespaceURI);

    private static object Map(Type type, XElement element)
    {
        var target = Activator.CreateInstance(type)!;
        foreach (var m in Members.GetOrAdd(type, Describe))
        {
            switch (m.Kind)
            {
                case MemberKind.Attribute:
                    var a = element.Attributes().FirstOrDefault(x => x.Name.LocalName == m.XmlName);
                    if (a != null) m.Field.SetValue(target, a.Value);
                    break;
                case MemberKind.Text:
                    m.Field.SetValue(target, TextOf(element));
                    break;
                case MemberKind.Child:
                    var child = FirstChild(element, m.XmlName);
                    if (child != null) m.Field.SetValue(target, m.ItemType == typeof(string) ? TextOf(child) : Map(m.ItemType, child));
                    break;
                case MemberKind.Children:
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(m.ItemType))!;
                    foreach (var c in element.Elements())
                        if (c.Name.LocalName == m.XmlName)
                            list.Add(m.ItemType == typeof(string) ? TextOf(c) : Map(m.ItemType, c));
                    m.Field.SetValue(target, list);
                    break;
            }
        }
        return target;
    }

    private static XElement? FirstChild(XElement e, string name)
    {
        foreach (var c in e.Elements())
            if (c.Name.LocalName == name) return c;
        return null;
    }

    // Only the element's own text nodes: markup inside a text element is not part of its value.
    private static string TextOf(XElement e) =>
        string.Concat(e.Nodes().OfType<XText>().Select(t => t.Value));

    private enum MemberKind { Attribute, Text, Child, Children }

    private sealed record Member(FieldInfo Field, MemberKind Kind, string XmlName, Type ItemType);

    private static Member[] Describe(Type type)
    {
        var result = new List<Member>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<AttrAttribute>() is { } attr)
                result.Add(new Member(f, MemberKind.Attribute, attr.Name, typeof(string)));
            else if (f.GetCustomAttribute<TextAttribute>() != null)
                result.Add(new Member(f, MemberKind.Text, "", typeof(string)));
            else if (f.GetCustomAttribute<ChildAttribute>() is { } child)
                result.Add(new Member(f, MemberKind.Child, child.Name, f.FieldType));
            else if (f.GetCustomAttribute<ChildrenAttribute>() is { } children)
            {
                if (!f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(List<>))
                    throw new InvalidOperationException($"{type.Name}.{f.Name} must be a List<>");
                result.Add(new Member(f, MemberKind.Children, children.Name, f.FieldType.GetGenericArguments()[0]));
            }
        }
        foreach (var m in result)
            if (m.Kind == MemberKind.Child && m.ItemType != typeof(string) && m.ItemType.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{type.Name}.{m.Field.Name}: {m.ItemType.Name} needs a parameterless constructor");
        return result.ToArray();
    }
}
