using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>Small steps the lobby's pop-ups share.</summary>
internal static class PopUpParts
{
    public static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }

    /// <summary>Shows a tile's picture (packaged or downloaded) on a pop-up's picture element, fully opaque.</summary>
    public static void CopyPicture(Element tile, Element? image)
    {
        if (image == null) return;
        image.Picture = tile.Picture;
        image.PictureTexture = tile.PictureTexture;
        image.HasImage = true;
        image.Color = tile.Color.WithAlpha(1f);
    }

    /// <summary>The child of a tile by name, or null (a tile that is not one of the map's).</summary>
    public static Element? Part(Element? tile, string name) => tile?.FindDescendant(name);

    /// <summary>Is the tile's padlock showing?</summary>
    public static bool IsLocked(Element tile) => Part(tile, "Candado") is { ActiveInHierarchy: true };

    /// <summary>The unlock level the tile's padlock shows; empty for a game that is announced but not yet playable.</summary>
    public static string LevelText(Element tile) => Part(Part(tile, "Candado"), "TextoNivel")?.Text?.Content ?? "";
}
