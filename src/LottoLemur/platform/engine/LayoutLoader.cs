/*
 * Turns JSON layout files into trees of elements plus an ordered list of component names paired
 * with their elements; the components themselves are not created here. LoadScreen and LoadTemplate
 * get a parsed document from Document, and Build recurses through its nodes, handing each property
 * to Apply, which uses Text and Vec for compound values. A node that names a template goes back
 * through LoadTemplate, so templates can place other templates. PicturesOf walks the same JSON
 * without building elements. The cache of parsed documents is the one mutable state shared between
 * calls, and _gate guards it.
 */
using System.Numerics;
using System.Text.Json;

namespace LottoLemur.Platform.Engine;

/// <summary>A screen's layout: its element tree and the components it carries, in creation order.</summary>
public sealed class ScreenLayout
{
    public required string Name { get; init; }
    public required Element Root { get; init; }
    public Color4 Background { get; init; } = Color4.Black;
    /// <summary>(component name, element it is attached to), in creation order.</summary>
    public List<(string Component, Element Element)> Components { get; } = new();
}

/// <summary>
/// Reads layout files (JSON) from "screens/" in the assets: screens are "screens/NAME.json",
/// templates "screens/templates/NAME.json". Parsed documents are cached; every load builds
/// a fresh element tree.
/// </summary>
public sealed class LayoutLoader
{
    /// <summary>
    /// Called outside the lock, so it must stand concurrent calls if the loader is used from
    /// several threads.
    /// </summary>
    private readonly Func<string, string?> _readAsset;
    /// <summary>
    /// Keyed by whole relative path, so a screen and a template of the same name stay apart.
    /// Entries are never dropped: a file changed after its first load is not seen again by this
    /// loader.
    /// </summary>
    private readonly Dictionary<string, JsonElement> _cache = new();
    private readonly object _gate = new();

    /// <param name="readAsset">Reads an asset's text by relative path, or null when it does not exist.</param>
    public LayoutLoader(Func<string, string?> readAsset) => _readAsset = readAsset;

    /// <summary>
    /// Asks the asset reader each time, not the cache, and says nothing about whether the text is
    /// valid JSON.
    /// </summary>
    public bool ScreenExists(string name) => _readAsset($"screens/{name}.json") != null;

    public ScreenLayout LoadScreen(string name)
    {
        var doc = Document($"screens/{name}.json", $"screen \"{name}\"");
        var components = new List<(string, Element)>();
        // The tree may sit under "root" or be the document itself. "background" belongs beside a
        // "root": in the bare form it reaches Apply as an element property and is rejected as
        // unknown.
        var rootNode = doc.TryGetProperty("root", out var r) ? r : doc;
        var root = Build(rootNode, components, name);
        // Set after Build, so these win over whatever the file gives: the root carries the
        // screen's name and fills its parent, with anchors 0 to 1 and no size delta. Position,
        // pivot and scale keep the file's values.
        root.Name = name;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        var layout = new ScreenLayout
        {
            Name = name,
            Root = root,
            Background = doc.TryGetProperty("background", out var bg) ? Color4.Parse(bg.GetString()!) : Color4.Black,
        };
        // Components listed at the document's top level attach to the root and go in ahead of
        // those gathered from the nodes, which fixes the creation order.
        if (doc.TryGetProperty("components", out var top))
            foreach (var c in top.EnumerateArray()) layout.Components.Add((c.GetString()!, root));
        layout.Components.AddRange(components);
        return layout;
    }

    /// <summary>A fresh copy of a template's tree and the components its nodes carry.</summary>
    public (Element Root, List<(string Component, Element Element)> Components) LoadTemplate(string name)
    {
        // A template's document is itself the root node, with no "root" wrapper. Its name is
        // passed on as the context, so errors inside it name the template and not the screen that
        // places it.
        var doc = Document($"screens/templates/{name}.json", $"template \"{name}\"");
        var components = new List<(string, Element)>();
        var root = Build(doc, components, name);
        return (root, components);
    }

    public bool TemplateExists(string name) => _readAsset($"screens/templates/{name}.json") != null;

    /// <summary>The pictures a screen's layout names, with those of the templates it places (so they can be read ahead).</summary>
    public IReadOnlyCollection<string> PicturesOf(string screen)
    {
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var templates = new HashSet<string>(StringComparer.Ordinal);
        Collect(Document($"screens/{screen}.json", $"screen \"{screen}\""), pictures, templates);
        return pictures;
    }

    /// <summary>
    /// Looks under every property at any depth, so a "picture" string counts wherever it stands.
    /// The templates set holds the names already entered: a template placed ten times is walked
    /// once, and one that leads back to itself ends the walk there.
    /// </summary>
    private void Collect(JsonElement node, HashSet<string> pictures, HashSet<string> templates)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in node.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals("picture")) pictures.Add(p.Value.GetString()!);
                    else if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals("template"))
                    {
                        var name = p.Value.GetString()!;
                        // Add comes first, so a repeated name costs no asset read. A template
                        // without a file is passed over here, whereas LoadTemplate throws for it.
                        if (templates.Add(name) && TemplateExists(name))
                            Collect(Document($"screens/templates/{name}.json", $"template \"{name}\""), pictures, templates);
                    }
                    else Collect(p.Value, pictures, templates);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in node.EnumerateArray()) Collect(item, pictures, templates);
                break;
        }
    }

    private JsonElement Document(string path, string what)
    {
        lock (_gate)
        {
            // The lock covers only the lookup and the store, not the reading and parsing. Two
            // threads that miss together both parse the file, and the later store stays in the
            // cache.
            if (_cache.TryGetValue(path, out var cached)) return cached;
        }
        var text = _readAsset(path) ?? throw new MissingLayoutException($"{what} has no layout file \"{path}\"");
        JsonElement doc;
        try
        {
            using var parsed = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the parsed document, which is disposed at the end of this block;
            // without it the cached element would throw when next read.
            doc = parsed.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new MissingLayoutException($"{what}: layout file \"{path}\" is not valid JSON: {e.Message}");
        }
        lock (_gate) _cache[path] = doc;
        return doc;
    }

    /// <summary>
    /// The order matters: the template's tree is the base, the node's own properties go over it,
    /// then its components, then its children, which are added after the template's. In the
    /// component list this puts the template's first, then the node's own, then its children's.
    /// </summary>
    private Element Build(JsonElement node, List<(string, Element)> components, string context)
    {
        Element e;
        if (node.TryGetProperty("template", out var tpl))
        {
            var (root, tplComponents) = LoadTemplate(tpl.GetString()!);
            e = root;
            components.AddRange(tplComponents);
        }
        else e = new Element(node.TryGetProperty("name", out var n0) ? n0.GetString()! : "Element");

        // Renames a template's root before the properties are applied, so that errors from Apply
        // show the name given at this place.
        if (node.TryGetProperty("name", out var n)) e.Name = n.GetString()!;
        // Properties apply in file order and later ones win: "stretch": true followed by "size":
        // [0, -40] ends with a size delta of (0, -40), while the reverse order ends with zero.
        foreach (var p in node.EnumerateObject()) Apply(e, p, context);

        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) components.Add((c.GetString()!, e));
        if (node.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) e.AddChild(Build(c, components, context));
        // Resolved last, because the content is looked up by name among children that exist only
        // now.
        if (e.Scroll != null && node.TryGetProperty("scroll", out var s) && s.ValueKind == JsonValueKind.Object &&
            s.TryGetProperty("content", out var content))
            e.Scroll.Content = e.Child(content.GetString()!) ?? throw new MissingLayoutException($"{context}: scroll panel \"{e.Name}\" has no child \"{content.GetString()}\"");
        return e;
    }

    private static void Apply(Element e, JsonProperty p, string context)
    {
        var v = p.Value;
        switch (p.Name)
        {
            // Build handles these; they are listed so that they do not fall through to the
            // unknown-property error.
            case "name": case "children": case "components": case "template": break;
            case "active": e.Active = v.GetBoolean(); break;
            case "anchor": e.Anchor = Vec(v); break;
            case "anchorMin": e.AnchorMin = Vec(v); break;
            case "anchorMax": e.AnchorMax = Vec(v); break;
            case "stretch":
                if (v.GetBoolean()) { e.AnchorMin = Vector2.Zero; e.AnchorMax = Vector2.One; e.SizeDelta = Vector2.Zero; }
                break;
            case "pivot": e.Pivot = Vec(v); break;
            case "pos": e.Position = Vec(v); break;
            case "size": e.SizeDelta = Vec(v); break;
            case "scale": e.Scale = v.ValueKind == JsonValueKind.Number ? new Vector2(v.GetSingle()) : Vec(v); break;
            case "rotation": e.Rotation = v.GetSingle(); break;
            // A colour also switches the image on, so "image": false takes effect only when
            // written after it.
            case "color": e.Color = Color4.Parse(v.GetString()!); e.HasImage = true; break;
            case "alpha": e.Alpha = v.GetSingle(); break;
            case "groupAlpha": e.GroupAlpha = v.GetSingle(); break;
            case "picture": e.Picture = v.GetString(); break;
            case "image": e.HasImage = v.GetBoolean(); break;
            case "roundness": e.Roundness = v.GetSingle(); break;
            case "outline": e.Outline = Color4.Parse(v.GetString()!); break;
            case "fill": e.FillAmount = v.GetSingle(); break;
            case "fillMethod": e.FillMethod = Enum.Parse<FillMethod>(v.GetString()!, ignoreCase: true); break;
            case "ringWidth": e.RingWidth = v.GetSingle(); break;
            case "preserveAspect": e.PreserveAspect = v.GetBoolean(); break;
            case "clip": e.Clip = v.GetBoolean(); break;
            case "raycast": e.RaycastTarget = v.GetBoolean(); break;
            case "tag": e.Tag = v.GetString(); break;
            case "text": e.Text = Text(v); break;
            case "button":
                // False attaches nothing, but it does not remove a button that came with a
                // template.
                if (v.ValueKind == JsonValueKind.False) break;
                e.Button = new ButtonBehaviour();
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("interactable", out var i)) e.Button.Interactable = i.GetBoolean();
                break;
            case "grid":
                // A new grid replaces a template's whole grid, so settings not repeated here
                // return to the defaults. Scroll panels work the same way, including their
                // content.
                e.Grid = new GridLayout();
                foreach (var g in v.EnumerateObject())
                {
                    switch (g.Name)
                    {
                        case "cell": e.Grid.CellSize = Vec(g.Value); break;
                        case "spacing": e.Grid.Spacing = Vec(g.Value); break;
                        case "padding": e.Grid.Padding = Vec(g.Value); break;
                        case "columns": e.Grid.Columns = g.Value.GetInt32(); break;
                        case "rows": e.Grid.Rows = g.Value.GetInt32(); break;
                        case "columnMajor": e.Grid.ColumnMajor = g.Value.GetBoolean(); break;
                        default: throw new MissingLayoutException($"{context}: unknown grid setting \"{g.Name}\" on \"{e.Name}\"");
                    }
                }
                break;
            case "scroll":
                e.Scroll = new ScrollPanel();
                if (v.ValueKind == JsonValueKind.Object)
                    foreach (var s in v.EnumerateObject())
                    {
                        switch (s.Name)
                        {
                            case "horizontal": e.Scroll.Horizontal = s.Value.GetBoolean(); break;
                            case "vertical": e.Scroll.Vertical = s.Value.GetBoolean(); break;
                            case "inertia": e.Scroll.Inertia = s.Value.GetBoolean(); break;
                            case "deceleration": e.Scroll.DecelerationRate = s.Value.GetSingle(); break;
                            case "wheelStep": e.Scroll.WheelStep = s.Value.GetSingle(); break;
                            case "elastic": e.Scroll.Elastic = s.Value.GetBoolean(); break;
                            case "elasticity": e.Scroll.Elasticity = s.Value.GetSingle(); break;
                            case "startInset": e.Scroll.StartInset = Vec(s.Value); break;
                            // Left to Build, as the children are not yet attached at this point.
                            case "content": break;
                            default: throw new MissingLayoutException($"{context}: unknown scroll setting \"{s.Name}\" on \"{e.Name}\"");
                        }
                    }
                break;
            default:
                throw new MissingLayoutException($"{context}: unknown property \"{p.Name}\" on element \"{e.Name}\"");
        }
    }

    /// <summary>
    /// A plain string is short for an object with only "content". Either form starts from a new
    /// style, so a node that changes just the words of a template's text also loses the template's
    /// font size, colour and alignment.
    /// </summary>
    private static TextStyle Text(JsonElement v)
    {
        var t = new TextStyle();
        if (v.ValueKind == JsonValueKind.String) { t.Content = v.GetString()!; return t; }
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "content": t.Content = p.Value.GetString() ?? ""; break;
                case "size": t.FontSize = p.Value.GetSingle(); break;
                case "color": t.Color = Color4.Parse(p.Value.GetString()!); break;
                case "align": t.Align = Enum.Parse<TextAlign>(p.Value.GetString()!, true); break;
                case "valign": t.VAlign = Enum.Parse<TextVAlign>(p.Value.GetString()!, true); break;
                case "wrap": t.Wrap = p.Value.GetBoolean(); break;
                case "weight": t.Weight = Enum.Parse<FontWeight>(p.Value.GetString()!, true); break;
                case "shadow": t.Shadow = p.Value.GetSingle(); break;
                case "shadowColor": t.ShadowColor = Color4.Parse(p.Value.GetString()!); break;
                default: throw new MissingLayoutException($"unknown text setting \"{p.Name}\"");
            }
        }
        return t;
    }

    /// <summary>
    /// A single number fills both axes, so 5 gives (5, 5); [3, 4] gives (3, 4), and [1, 2, 3]
    /// throws. The kind is tested before the length because GetArrayLength itself throws on
    /// anything but an array.
    /// </summary>
    private static Vector2 Vec(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle());
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new MissingLayoutException($"expected [x, y], got {v}");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}

/// <summary>
/// Raised for invalid JSON, unknown settings and malformed vectors as well as for absent files,
/// with only the message to tell them apart. A value of the wrong JSON type, such as a string for
/// "alpha", surfaces instead as the JSON library's own InvalidOperationException.
/// </summary>
public sealed class MissingLayoutException : Exception
{
    public MissingLayoutException(string message) : base(message) { }
}
