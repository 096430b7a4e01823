using System.Collections;
using System.Globalization;
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// Builds and animates the lobby map: terrains of game tiles on a horizontally scrolling
/// content, padlocks by level, download icons, and the page buttons that slide the map.
/// </summary>
public sealed class ViewTerrainAndGames : ClientComponent
{
    public const int FirstTerrainSlots = 3;
    public const int TerrainSlots = 6;
    public const float StartX = -200f;
    public const float PageOffset = -315f;
    public const float PageSlideSeconds = 0.3f;
    public const string DefaultTerrainTemplate = "LobbyTerrain";
    public const string DefaultGameTemplate = "LobbyTileGame";
    public const string DefaultPageTemplate = "LobbyPageButton";
    /// <summary>The looks the further terrains take in turn.</summary>
    public static readonly string[] TerrainPictures = { "ui/lobby/terrain_a", "ui/lobby/terrain_b", "ui/lobby/terrain_c" };

    /// <summary>The real games' tiles by tile name, in map order.</summary>
    public OrderedDictionary<string, Element> gamesAdded = new();

    private static readonly Color4 Waiting = new(255, 255, 225, 0);
    public Element? terrainAndGames;
    public Element? scrollRect;
    public string terrainTemplate = DefaultTerrainTemplate;
    public string gameTemplate = DefaultGameTemplate;
    public string pageTemplate = DefaultPageTemplate;

    private readonly List<Element> _pages = new();
    private int _highlighted = -1;

    public override void Awake()
    {
        Init();
        terrainAndGames!.Position = new Vector2(GameInfo.scrollX < 0 ? GameInfo.scrollX : StartX, 0);
    }

    private void Init()
    {
        if (terrainAndGames != null) return;
        terrainAndGames = FindElement("TerrainAndGames");
        scrollRect = FindElement("Panel-ScrollRect");
    }

    /// <summary>Further terrains for n games: none up to 3, then one per 6 games begun.</summary>
    public static int calculateTerrains(int amountGames)
    {
        if (amountGames < 4) return 0;
        int rest = amountGames - FirstTerrainSlots;
        return rest / TerrainSlots + (rest % TerrainSlots > 0 ? 1 : 0);
    }

    /// <summary>Page buttons for the given number of tiles: one per 6 begun.</summary>
    public static int calculatePages(int games) => games / TerrainSlots + (games % TerrainSlots > 0 ? 1 : 0);

    public OrderedDictionary<string, Element> generateTerrain(int[] arrayGames)
    {
        Init();
        int terrenos = calculateTerrains(arrayGames.Length);
        var previous = terrainAndGames!.Child("Terrain1") ?? FindElement("Terrain1");
        for (int k = 2; k <= terrenos + 1; k++)
        {
            var x = previous.Position.X;
            var y = previous.Position.Y;
            var w = previous.SizeDelta.X;
            var terrain = Host.Instantiate(terrainTemplate, terrainAndGames, "Terrain" + k);
            terrain.Position = new Vector2(x + (w * 0.5f - 1), y);
            terrain.Rotation = 0;
            terrain.Picture = TerrainPictures[(k - 2) % TerrainPictures.Length];
            previous = terrain;
        }
        FitContent(terrenos + 1);
        return generateGames(terrenos, arrayGames);
    }

    /// <summary>The content spans the lead-in and every terrain, so dragging reaches the last one.</summary>
    private void FitContent(int terrains)
    {
        var content = terrainAndGames!;
        if (content.Grid is not { } grid) return;
        content.SizeDelta = new Vector2(grid.Padding.X + terrains * (grid.CellSize.X + grid.Spacing.X), content.SizeDelta.Y);
    }

    public OrderedDictionary<string, Element> generateGames(int terrenos, int[] arrayGames)
    {
        Init();
        gamesAdded = new OrderedDictionary<string, Element>();
        var terrain1 = FindElement("Terrain1");
        for (int s = 1; s <= FirstTerrainSlots && s <= arrayGames.Length; s++)
        {
            var tile = NewTile(terrain1, s);
            var number = arrayGames[s - 1].ToString(CultureInfo.InvariantCulture);
            NameTile(tile, "Game" + number, arrayGames[s - 1]);
            // The first games ship inside the application; anything else goes through the cache.
            if (Host.Storage.AssetExists("games/" + number + ".png")) tile.Picture = "games/" + number;
            else
            {
                tile.Color = Waiting;
                StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, number, tile));
            }
            SetDownloadIcon(tile);
            Add(tile);
        }
        int p = FirstTerrainSlots;
        for (int k = 2; k <= terrenos + 1; k++)
        {
            var terrain = terrainAndGames!.Child("Terrain" + k) ?? FindElement("Terrain" + k);
            for (int s = 1; s <= TerrainSlots; s++)
            {
                var tile = NewTile(terrain, s);
                if (p < arrayGames.Length)
                {
                    var number = arrayGames[p].ToString(CultureInfo.InvariantCulture);
                    NameTile(tile, "Game" + number, arrayGames[p]);
                    tile.Color = Waiting; // no white square while the picture is on its way
                    StartCoroutine(DownloaderImg.loadOrDownloadGameImg(Host, number, tile));
                    Add(tile);
                    SetDownloadIcon(tile);
                    p++;
                }
                else
                {
                    NameTile(tile, "GameComingSoon" + s, 0);
                    Hide(tile, "DownloadIcon");
                    tile.Picture = "games/0";
                    SetText(tile.FindDescendant("TextoNivel"), "");
                    showComingSoon(tile, true);
                }
            }
        }
        return gamesAdded;
    }

    private Element NewTile(Element terrain, int slot)
    {
        var spawn = terrain.Child("SpawnPoint" + slot) ?? terrain.FindDescendant("SpawnPoint" + slot)
            ?? throw new MissingElementException($"terrain \"{terrain.Name}\" has no slot \"SpawnPoint{slot}\"");
        var tile = Host.Instantiate(gameTemplate, terrain);
        tile.Position = spawn.Position;
        tile.Rotation = spawn.Rotation;
        return tile;
    }

    private static void NameTile(Element tile, string name, int number)
    {
        tile.Name = name;
        tile.Tag = number;
    }

    private void Add(Element tile)
    {
        gamesAdded[tile.Name] = tile;
    }

    private void SetDownloadIcon(Element tile)
    {
        bool stored = Host.Preferences.GetInt(tile.Name, 0) == 1;
        if (stored || tile.Name == "Game1") Hide(tile, "DownloadIcon");
    }

    /// <summary>Padlocks: the i-th tile takes the i-th unlock level of the catalogue.</summary>
    public void setLevels()
    {
        var levels = TryFind<ModalServerGameInformation>()?.getLevelsNextGame();
        var levelText = TryFind<ModalServerRestoreLevel>()?.getLevel();
        int.TryParse(levelText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var playerLevel);
        int i = 0;
        foreach (var (_, tile) in gamesAdded)
        {
            var padlock = tile.FindDescendant("Candado");
            var label = padlock?.FindDescendant("TextoNivel") ?? tile.FindDescendant("TextoNivel");
            // A tile without a level stays announced, not playable.
            string text = levels != null && i < levels.Count ? levels[i].Text?.Trim() ?? "" : "-1";
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)) level = -1;
            if (level == -1)
            {
                if (padlock != null) padlock.Active = true;
                SetText(label, "");
            }
            else if (playerLevel < level)
            {
                if (padlock != null) padlock.Active = true;
                SetText(label, text);
            }
            else if (padlock != null) padlock.Active = false;
            showComingSoon(tile, level == -1);
            i++;
        }
    }

    public const string ComingSoonLabel = "ComingSoon";

    /// <summary>
    /// A padlock without a level reads "coming soon" on the tile (the level text itself stays empty:
    /// that is what tells a touch to explain it with the coming-soon pop-up).
    /// </summary>
    public void showComingSoon(Element tile, bool comingSoon)
    {
        var label = tile.FindDescendant(ComingSoonLabel);
        if (label == null) return;
        label.Active = comingSoon;
        if (comingSoon) SetText(label.FindDescendant("Text") ?? label, Languaje.getWords("infoComingSoon", "label"));
    }

    public void generatePagination()
    {
        Init();
        var parent = FindElement("ButtonPaginacion");
        int pages = calculatePages(gamesAdded.Count);
        float cell = terrainAndGames!.Grid?.CellSize.X ?? terrainAndGames.SizeDelta.X;
        _pages.Clear();
        for (int i = 0; i < pages; i++)
        {
            var button = Host.Instantiate(pageTemplate, parent, "pag" + i);
            SetText(button.FindDescendant("Text"), (i + 1).ToString(CultureInfo.InvariantCulture));
            float target = PageOffset - cell * i;
            if (button.Button is { } b) b.Click += () => StartCoroutine(moveTo(target, terrainAndGames, PageSlideSeconds));
            _pages.Add(button);
        }
        // The row of buttons stays centred whatever their number.
        if (parent.Grid is { } grid && pages > 0)
            parent.SizeDelta = new Vector2(pages * grid.CellSize.X + (pages - 1) * grid.Spacing.X + 2 * grid.Padding.X, parent.SizeDelta.Y);
        _highlighted = -1;
    }

    /// <summary>Slides an element horizontally to posX over duration seconds, with the map's inertia off.</summary>
    public IEnumerator moveTo(float posX, Element org, float duration)
    {
        Init();
        var panel = scrollRect?.Scroll;
        if (panel != null)
        {
            panel.Inertia = false;
            panel.StopMovement();
        }
        var origin = org.Position;
        var destination = new Vector2(posX, 0);
        float t = 0f;
        while (t < 1f)
        {
            t += duration > 0 ? DeltaTime / duration : 1f;
            org.Position = Easing.Lerp(origin, destination, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        if (panel != null) panel.Inertia = true;
    }

    /// <summary>The page the map shows now: the nearest page position.</summary>
    public int CurrentPage()
    {
        if (terrainAndGames == null || _pages.Count == 0) return -1;
        float cell = terrainAndGames.Grid?.CellSize.X ?? terrainAndGames.SizeDelta.X;
        if (cell <= 0) return 0;
        int page = (int)MathF.Round((PageOffset - terrainAndGames.Position.X) / cell);
        return Math.Clamp(page, 0, _pages.Count - 1);
    }

    public const float HoverScale = 1.06f;

    /// <summary>The tile under the mouse grows a little, unless something over the map takes the pointer there.</summary>
    private void UpdateHover()
    {
        // What a touch there would reach: a pop-up over the map takes the pointer, so no tile under it grows.
        var hit = Host.HitTest(Host.Input.PointerPosition);
        float step = Math.Min(1f, DeltaTime * 12f);
        foreach (var (_, tile) in gamesAdded)
        {
            bool over = hit != null && hit.IsWithin(tile);
            float target = over ? HoverScale : 1f;
            float s = tile.Scale.X;
            if (s == target) continue;
            s += (target - s) * step;
            if (MathF.Abs(target - s) < 0.002f) s = target;
            tile.Scale = new Vector2(s, s);
        }
    }

    public override void Update()
    {
        UpdateHover();
        int page = CurrentPage();
        if (page == _highlighted || page < 0) return;
        for (int i = 0; i < _pages.Count; i++)
        {
            var on = _pages[i].Child("Selected");
            if (on != null) on.Active = i == page;
        }
        _highlighted = page;
    }

    private static void Hide(Element tile, string child)
    {
        var e = tile.FindDescendant(child);
        if (e != null) e.Active = false;
    }

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}
