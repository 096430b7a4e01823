using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// The download progress on a lobby tile: a display made from its template, named "Download", with a
/// big ring filled to the percentage ("CircleBig"), a small ring ("CircleSmall") and the percentage
/// as text ("PercentatgeDownload" inside "BGPercentatge").
/// </summary>
public sealed class ViewDownloads : ClientComponent
{
    public const string DisplayName = "Download";
    public const string DefaultTemplate = "DownloadProgress";

    public string template = DefaultTemplate;

    [Resolved(Optional = true)] public ControllerDownloads? controllerDownloads;

    // The same percentage is written again and again while a file downloads: one text per value.
    private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>A lobby that opens while a game is being fetched shows its progress at once.</summary>
    public override void Start()
    {
        var downloads = controllerDownloads ?? TryFind<ControllerDownloads>();
        if (downloads == null || downloads.gameDownloading.Length == 0) return;
        var game = downloads.gameDownloading;
        if (addSpriteDownload(game) == null) return;
        deleteSmallPercentatge(game);
        updateBigPercentatge(game, downloads.percentatgeBigProgress);
    }

    private Element? Tile(string nameGame) => Host.ScreenRoot?.FindDescendant(nameGame);

    /// <summary>The tile's display, or null.</summary>
    public Element? display(string nameGame) => Tile(nameGame)?.Child(DisplayName);

    /// <summary>Puts a display on the tile (keeps the one it has); null when the lobby has no such tile.</summary>
    public Element? addSpriteDownload(string nameGame)
    {
        var tile = Tile(nameGame);
        if (tile == null) return null;
        return tile.Child(DisplayName) ?? Host.Instantiate(template, tile, DisplayName);
    }

    public void deleteSmallPercentatge(string nameGame)
    {
        var small = display(nameGame)?.FindDescendant("CircleSmall");
        if (small != null) small.Active = false;
    }

    /// <summary>The big ring filled to <paramref name="percentatge"/> and the number beside it ("40%").</summary>
    public void updateBigPercentatge(string nameGame, float percentatge)
    {
        var d = display(nameGame) ?? addSpriteDownload(nameGame);
        if (d == null) return;
        float p = Math.Clamp(percentatge, 0f, 100f);
        var big = d.FindDescendant("CircleBig");
        if (big != null) big.FillAmount = p / 100f;
        var text = d.FindDescendant("BGPercentatge")?.FindDescendant("PercentatgeDownload")?.Text;
        if (text != null) text.Content = PercentTexts[(int)p];
    }

    /// <summary>The game is stored: its download icon goes and the display with it.</summary>
    public void deleteSpriteDownload(string nameGame)
    {
        var icon = Tile(nameGame)?.FindDescendant("DownloadIcon");
        if (icon != null) icon.Active = false;
        removeDownload(nameGame);
    }

    /// <summary>Takes the display off the tile, leaving its download icon as it is.</summary>
    public void removeDownload(string nameGame)
    {
        var d = display(nameGame);
        if (d != null) Host.DestroyElement(d);
    }
}
