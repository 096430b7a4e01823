using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>Small steps the pop-ups of the lobby share: finding their parts, setting texts, binding buttons.</summary>
public static class PopUpParts
{
    /// <summary>A part of a layout the pop-up cannot do without; missing, it says which.</summary>
    public static Element Part(Element root, string name) =>
        root.FindDescendant(name) ?? throw new MissingElementException($"\"{root.Name}\" has no element \"{name}\"");

    public static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }

    public static void Bind(Element? e, Action handler)
    {
        if (e?.Button is { } b) b.Click += handler;
    }
}
