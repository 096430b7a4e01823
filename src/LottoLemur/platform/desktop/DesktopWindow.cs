using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>The resizable native window: Raylib's renderer, input and audio.</summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    public const string Title = "Lotto Lemur";
    /// <summary>The window's icon among the packaged pictures.</summary>
    public const string IconAsset = "ui/icon.png";

    /// <summary>The window's configuration (the start-up benchmark's bare window opens the same).</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <param name="decoder">Decodes the packaged pictures; its owner may have asked for some ahead, before the window opens.</param>
    public DesktopWindow(string assetsDir, Logger log, PictureDecoder? decoder = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: pictures and text are drawn on whole pixels and the art carries its own smooth edges,
        // while four samples a pixel cost a software renderer several times the drawing and a window's worth of memory.
        Raylib.SetConfigFlags(WindowFlags);
        // The glyphs are rasterised while the window opens; only their upload needs it.
        var (bold, black) = RaylibRenderer.RasteriseFonts(assetsDir);
        Raylib.InitWindow(1280, 720, Title);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        // The renderer keeps the frame rate's pace itself, also for frames that show nothing new.
        Raylib.SetTargetFPS(0);
        var storage = new FileStorage(Path.GetTempPath(), assetsDir);
        SetIcon(storage, log);
        Renderer = new RaylibRenderer(storage, log, decoder: decoder);
        Renderer.LoadFonts(bold.GetAwaiter().GetResult(), black.GetAwaiter().GetResult());
        Input = new RaylibInput(() => Renderer.Letterbox);
        Audio = new RaylibAudio(storage, log);
    }

    private static void SetIcon(FileStorage storage, Logger log)
    {
        if (!storage.AssetExists(IconAsset))
        {
            log.Info($"window icon: {IconAsset} is not packaged");
            return;
        }
        try
        {
            var picture = StbImageSharp.ImageResult.FromMemory(storage.ReadAssetBytes(IconAsset), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            fixed (byte* p = picture.Data)
            {
                // The window system copies the pixels; the buffer may go once this returns.
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetWindowIcon(image);
            }
        }
        catch (Exception e)
        {
            // A picture that does not decode leaves the window without an icon, never without a client.
            log.Info($"window icon not set ({e.Message})");
        }
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibAudio Audio { get; }

    public bool CloseRequested() => Raylib.WindowShouldClose();

    /// <summary>Draws one more frame and writes it to a PNG; returns an error text or null.</summary>
    public string? Screenshot(GameHost host, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        bool? ok = null;
        void Taken(string _, bool result) => ok = result;
        Renderer.ScreenshotTaken += Taken;
        Renderer.ScreenshotPath = full;
        host.Frame();
        Renderer.ScreenshotTaken -= Taken;
        return ok == true && File.Exists(full) ? null : $"the screenshot could not be written to {path}";
    }

    private bool _closed;

    /// <summary>Closes the window; again, nothing.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
