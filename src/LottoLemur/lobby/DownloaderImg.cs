using System.Collections;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// Game and achievement pictures: the built-in picture when there is one, else the cache file
/// under P, else the server's picture (which is then cached). A new download version from the
/// server configuration makes cached pictures stale.
/// </summary>
public static class DownloaderImg
{
    public const string DownloadVersionKey = "downloadVersion";
    public const string CacheRoot = "downloadsImg";
    /// <summary>Shown when a picture cannot be had at all.</summary>
    public const string FallbackPicture = "ui/lobby/tile_loading";

    // RGB 255, 255, 225: the tint the game pictures are shown with.
    private static readonly Color4 Hidden = new(255, 255, 225, 0);
    private static readonly Color4 Shown = new(255, 255, 225, 255);

    /// <summary>Task: shows the game picture of <paramref name="idGame"/> on <paramref name="obj"/>.</summary>
    public static IEnumerator loadOrDownloadGameImg(GameHost host, string idGame, Element obj)
    {
        if (!SafePath.IsPlainName(idGame))
        {
            host.Log.Info($"DownloaderImg: refused picture identifier \"{idGame}\"");
            yield break;
        }
        var builtIn = "games/" + idGame;
        if (BuiltInExists(host, builtIn))
        {
            obj.Picture = builtIn;
            obj.Color = Shown;
            yield break;
        }
        var reading = ReadCached(host, GameCacheFile(idGame));
        if (reading != null && !reading.IsDone)
        {
            // Hidden while the cached copy decodes, as while a download is on its way.
            obj.HasImage = true;
            obj.Color = Hidden;
            yield return reading;
        }
        var cached = reading?.Texture(host);
        if (cached != null && !checkForDownload(host))
        {
            obj.PictureTexture = cached;
            obj.HasImage = true;
            obj.Color = Shown;
            yield break;
        }

        obj.HasImage = true;
        obj.Color = Hidden;
        var images = host.TryFind<ModalServerLogin>()?.getGameImagesPath() ?? "";
        var www = host.Web.Get(images + "/" + idGame + ".png", RequestLimits.Picture);
        yield return www;

        var decoding = new PictureDecoding(host, www.Failed ? Array.Empty<byte>() : www.Bytes);
        yield return decoding;
        var texture = decoding.Texture(host);
        if (texture == null)
        {
            host.Log.Info($"DownloaderImg: game picture {idGame} not received ({www.Error ?? "not a picture"})");
            // An old cached copy beats nothing.
            if (cached != null) obj.PictureTexture = cached; else obj.Picture = FallbackPicture;
            obj.Color = Shown;
            yield break;
        }
        if (obj.Parent != null || obj.Owner != null)
        {
            obj.PictureTexture = texture;
            obj.Color = Shown;
        }
        saveImgGame(host, idGame, www);
    }

    /// <summary>Task: shows an achievement picture on <paramref name="obj"/>; the game name comes from the configuration when not given.</summary>
    public static IEnumerator loadOrDownloadAchievement(GameHost host, string? nameGame, string gameId, string achievId, Element obj)
    {
        if (!SafePath.IsPlainName(gameId) || !SafePath.IsPlainName(achievId))
        {
            host.Log.Info($"DownloaderImg: refused achievement picture \"{gameId}/{achievId}\"");
            yield break;
        }
        var builtIn = "achievements/" + gameId + "/" + achievId;
        if (BuiltInExists(host, builtIn))
        {
            obj.Picture = builtIn;
            yield break;
        }
        var reading = ReadCached(host, AchievementCacheFile(gameId, achievId));
        if (reading != null) yield return reading;
        var cached = reading?.Texture(host);
        if (cached != null && !checkForDownload(host))
        {
            obj.PictureTexture = cached;
            obj.HasImage = true;
            yield break;
        }
        if (string.IsNullOrEmpty(nameGame) && int.TryParse(gameId, out var number))
            nameGame = host.TryFind<ModalServerConfig>()?.getGameFromId(number) ?? "";
        nameGame ??= "";
        if (nameGame.Length > 0 && !SafePath.IsPlainName(nameGame))
        {
            host.Log.Info($"DownloaderImg: refused game name \"{nameGame}\"");
            yield break;
        }
        var images = host.TryFind<ModalServerLogin>()?.getGameImagesPath() ?? "";
        var www = host.Web.Get(images + "/../achievements/" + nameGame + "/" + achievId + ".png", RequestLimits.Picture);
        yield return www;
        var decoding = new PictureDecoding(host, www.Failed ? Array.Empty<byte>() : www.Bytes);
        yield return decoding;
        var texture = decoding.Texture(host);
        if (texture == null)
        {
            host.Log.Info($"DownloaderImg: achievement picture {gameId}/{achievId} not received ({www.Error ?? "not a picture"})");
            if (cached != null) { obj.PictureTexture = cached; obj.HasImage = true; }
            yield break;
        }
        obj.PictureTexture = texture;
        obj.HasImage = true;
        saveImgAchievement(host, gameId, achievId, www);
    }

    /// <summary>True when the cache was refreshed for another download version than the server's.</summary>
    public static bool checkForDownload(GameHost host) =>
        host.Preferences.GetInt(DownloadVersionKey, 0) != ServerDownloadVersion(host);

    private static int ServerDownloadVersion(GameHost host)
    {
        var config = host.TryFind<ModalServerConfig>();
        if (config?.dataJson == null) return host.Preferences.GetInt(DownloadVersionKey, 0);
        try { return config.getDownloadVersion(); }
        catch (FormatException) { return host.Preferences.GetInt(DownloadVersionKey, 0); }
    }

    /// <summary>The cache file of a game picture, relative to P; null for an identifier that is not a plain name.</summary>
    public static string? GameCacheFile(string idGame) =>
        SafePath.IsPlainName(idGame) ? CacheRoot + "/games/" + idGame + ".png" : null;

    public static string? AchievementCacheFile(string idGame, string idAchiev) =>
        SafePath.IsPlainName(idGame) && SafePath.IsPlainName(idAchiev) ? CacheRoot + "/achievements/" + idGame + "/" + idAchiev + ".png" : null;

    public static ITexture? getImgGameLocal(GameHost host, string idGame) => DecodeCached(host, GameCacheFile(idGame));

    public static ITexture? getImgAchievLocal(GameHost host, string idGame, string idAchiev) =>
        DecodeCached(host, AchievementCacheFile(idGame, idAchiev));

    /// <summary>Writes a downloaded game picture to the cache and records the server's download version.</summary>
    public static void saveImgGame(GameHost host, string idGame, WebRequest www)
    {
        var file = GameCacheFile(idGame);
        if (file == null) return;
        try
        {
            if (www.Bytes.Length > 0) host.Storage.WritePersistentBytes(file, www.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Info($"DownloaderImg: game picture {idGame} not cached ({e.Message})");
        }
        host.Preferences.SetInt(DownloadVersionKey, ServerDownloadVersion(host));
    }

    public static void saveImgAchievement(GameHost host, string idGame, string idAchiev, WebRequest www)
    {
        var file = AchievementCacheFile(idGame, idAchiev);
        if (file == null || www.Bytes.Length == 0) return;
        try { host.Storage.WritePersistentBytes(file, www.Bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Info($"DownloaderImg: achievement picture {idGame}/{idAchiev} not cached ({e.Message})");
        }
    }

    private static bool BuiltInExists(GameHost host, string id) =>
        host.Storage.AssetExists(id + ".png") || host.Storage.AssetExists(id + ".jpg");

    private static ITexture? DecodeCached(GameHost host, string? file)
    {
        var bytes = file == null ? null : host.Storage.ReadPersistentBytes(file);
        return bytes == null ? null : Decode(host, bytes);
    }

    /// <summary>A cached picture on its way to a texture; null when there is no cache file.</summary>
    private static PictureDecoding? ReadCached(GameHost host, string? file)
    {
        var bytes = file == null ? null : host.Storage.ReadPersistentBytes(file);
        return bytes == null ? null : new PictureDecoding(host, bytes);
    }

    /// <summary>A downloaded picture as a texture, decoded at once; null when the bytes are not a picture.</summary>
    public static ITexture? Decode(GameHost host, byte[] bytes) => new PictureDecoding(bytes, at: null).Texture(host);
}

/// <summary>
/// A downloaded picture on its way to a texture: decoded on the host's picture workers where it has them (a task
/// yields it until the pixels are there), at once otherwise; the texture is made on the frame's thread. Every
/// downloaded picture goes through here.
/// </summary>
public sealed class PictureDecoding : IWaitable
{
    private readonly Task<PicturePixels?> _pixels;
    // Nothing came (a failed download): there is nothing to tell about decoding it.
    private readonly bool _nothing;

    public PictureDecoding(GameHost host, byte[] bytes) : this(bytes, host.Services.PictureWorkers) { }

    /// <param name="at">Where to decode; null: here, at once.</param>
    internal PictureDecoding(byte[] bytes, TaskScheduler? at)
    {
        _nothing = bytes.Length == 0;
        _pixels = _nothing ? Task.FromResult<PicturePixels?>(null) : PictureWork.Run(at, () => PicturePixels.Decode(bytes));
    }

    public bool IsDone => _pixels.IsCompleted;

    /// <summary>The texture, once <see cref="IsDone"/>; null (and a log line) when the bytes are not a picture.</summary>
    public ITexture? Texture(GameHost host)
    {
        if (!_pixels.IsCompleted) throw new InvalidOperationException("the picture is still being decoded");
        try
        {
            var picture = _pixels.GetAwaiter().GetResult();
            if (picture == null)
            {
                if (!_nothing) host.Log.Info("DownloaderImg: picture not decoded (not a PNG or JPEG picture)");
                return null;
            }
            return host.Renderer.CreateTexture(picture.Width, picture.Height, picture.Rgba);
        }
        catch (Exception e)
        {
            // Whatever the server sent, it is not a picture we can show.
            host.Log.Info($"DownloaderImg: picture not decoded ({e.Message})");
            return null;
        }
    }
}
