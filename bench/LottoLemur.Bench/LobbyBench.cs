/*
 * Times lobby frames run by GameHost against the draw calls of one such frame replayed into the
 * same Raylib window, then measures the managed bytes that idle frames allocate. Run opens the
 * window, fills the picture cache, and has OpenLobby build a lobby from canned server documents
 * with no network. RecordingRenderer sits between host and renderer and captures a single frame of
 * the coin shower, which Replay then draws again and again. The order matters: idle allocation is
 * counted before the shower starts, and the recording is made once the shower is steady. A second,
 * headless lobby on the same storage gives allocation figures without the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Headless;
using Raylib_cs;

namespace LottoLemur.Bench;

/// <summary>
/// One lobby frame (update, layout and draw) with 60 games on the map during a coin shower,
/// against bare Raylib drawing the same sprites and texts, recorded from that lobby frame, in the
/// same window and run. Also the managed allocation of an idle lobby frame. Needs a display.
/// Arguments: [FRAMES] (default 2000).
/// </summary>
public static class LobbyBench
{
    public const int Games = 60;

    /// <summary>
    /// All the work runs synchronously on the calling thread before the completed task is returned.
    /// The window calls and the per-thread allocation counters rely on staying on that one thread.
    /// </summary>
    public static Task<string> RunAsync(string[] args)
    {
        // Counts below 100 are raised to 100, so "50" and "-3" both give 100; a missing or
        // unreadable argument gives 2000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? Math.Max(100, f) : 2000;
        return Task.FromResult(Run(frames));
    }

    private static string Run(int frames)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // A fresh directory for each run, so no earlier run's cached files can change the figures.
        var data = Path.Combine(Path.GetTempPath(), "lottolemur-lobby-bench-" + Guid.NewGuid().ToString("N"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the configuration flags when it creates the window, so they must be set
        // before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "lobby bench");
        // Zero removes the frame cap. With a cap, both sides would mostly measure Raylib's waiting
        // between frames.
        Raylib.SetTargetFPS(0);
        try
        {
            var storage = new FileStorage(data, assets);
            SeedPictureCache(storage, Games);
            // Created after InitWindow, because Raylib needs the window's graphics context before
            // it can load textures and fonts.
            var renderer = new RaylibRenderer(storage, new Logger());
            renderer.LoadFonts();
            var recorder = new RecordingRenderer(renderer);
            var (host, coins) = OpenLobby(storage, recorder);

            // Idle first: the map is built, the pictures are in, the bar has stopped.
            host.RunFrames(120);
            // The counter covers this thread only, so allocations made on other threads are not in
            // the figure. The difference over 600 frames is divided by 600 to give bytes per
            // frame.
            long idleBefore = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(600);
            double idleWindowBytes = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / 600.0;

            // A shower that keeps emitting, in its steady state (about 1.4 s of coins in the air).
            coins.audioCoinsLength = 1e9f;
            coins.startAnimation(123456700);
            // At 1/60 s a frame, 150 frames are 2.5 s of lobby time, longer than the 1.4 s a coin
            // is in the air, so as many coins land as start by the time of the recording.
            host.RunFrames(150);
            // Recording spans exactly one frame. BeginFrame empties the list while Record is set,
            // so the list holds that frame's calls alone.
            recorder.Record = true;
            host.Frame();
            recorder.Record = false;
            // A fixed copy: each replay draws this one frame, while the live lobby's coins keep
            // moving during its own timed frames.
            var calls = recorder.Calls.ToArray();
            var background = host.Background;

            // Untimed rounds of both paths first, so that JIT compilation and first-use costs stay
            // out of the two totals.
            for (int i = 0; i < 30; i++) { host.Frame(); Replay(renderer, background, calls); }
            double lobbyMs = 0, bareMs = 0;
            // Frames are split into ten equal blocks and the remainder is dropped: 2000 gives 200
            // per block, and 2005 also gives 200, for a total of 2000.
            int blocks = 10, per = Math.Max(10, frames / blocks);
            // Lobby and replay blocks alternate, so a slow change in the machine's speed falls on
            // both sides and hardly moves the ratio.
            for (int b = 0; b < blocks; b++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < per; i++) host.Frame();
                lobbyMs += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                for (int i = 0; i < per; i++) Replay(renderer, background, calls);
                bareMs += sw.Elapsed.TotalMilliseconds;
            }
            int total = per * blocks;
            // Counted after the last timed block, so the element search costs the measured frames
            // nothing.
            int coinsFlying = host.FindElement("CanvasAnimationCoins").Children.Count(c => c.Name == "Coin");

            // The same idle lobby without a window: the client's own per-frame allocation.
            var (headless, _) = OpenLobby(storage, new HeadlessRenderer());
            // The same 120 settling frames as in the window, so that both idle figures start from
            // a comparable state.
            headless.RunFrames(120);
            long before = GC.GetAllocatedBytesForCurrentThread();
            headless.RunFrames(600);
            double idleHeadlessBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
            // The network watchdog's wait, every 2.5 s, is the only allocation left: the lobby's own components make none.
            headless.TryFind<ControllerPopUpConexion>()?.Destroy();
            // Ten frames let the removal finish before counting begins. If the component was not
            // found, nothing was removed and this figure repeats the headless one.
            headless.RunFrames(10);
            before = GC.GetAllocatedBytesForCurrentThread();
            headless.RunFrames(600);
            double idleOwnBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;

            double lobby = lobbyMs / total, bare = bareMs / total, ratio = lobby / bare;
            var sb = new StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"lobby frame, {Games} games, coin shower ({coinsFlying} coins flying), {total} frames:");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  lobby (update + layout + draw): {lobby:F3} ms/frame");
            // Only quads and texts are counted in this line; outlines and clip changes are
            // replayed and timed too.
            sb.AppendLine(CultureInfo.InvariantCulture, $"  bare Raylib, same {calls.Count(c => c.Kind == CallKind.Quad)} sprites and {calls.Count(c => c.Kind == CallKind.Text)} texts: {bare:F3} ms/frame");
            // The verdict uses the unrounded ratio: 1.304 prints as 1.30x and still reads OVER.
            sb.AppendLine(CultureInfo.InvariantCulture, $"  ratio: {ratio:F2}x (goal: within 1.30x) {(ratio <= 1.3 ? "OK" : "OVER")}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"idle lobby allocation: {idleHeadlessBytes:F1} bytes/frame headless, {idleWindowBytes:F1} bytes/frame in the window, {idleOwnBytes:F1} bytes/frame without the network watchdog");
            return sb.ToString();
        }
        finally
        {
            // Runs after a failure as well. Errors in deleting the directory are swallowed so that
            // they cannot replace the result or the exception already on its way.
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every tile's picture already in the cache, so the map is complete without a network.</summary>
    internal static void SeedPictureCache(FileStorage storage, int games)
    {
        var dir = Path.Combine(storage.PersistentDataPath, "downloadsImg", "games");
        Directory.CreateDirectory(dir);
        // Pictures 1 to 3 in the assets are the sources and are reused in turn: game 4 gets 2.png,
        // 5 gets 3.png, 6 gets 1.png. With fewer than four games nothing is copied.
        for (int n = 4; n <= games; n++)
            File.Copy(Path.Combine(storage.AssetsPath, "games", (1 + n % 3) + ".png"), Path.Combine(dir, n + ".png"), overwrite: true);
    }

    /// <summary>
    /// Builds a host on the given renderer, feeds it the server documents and returns it with the
    /// lobby open. Both lobbies come from here, so they differ only in renderer.
    /// </summary>
    private static (GameHost Host, ViewCoins Coins) OpenLobby(FileStorage storage, IRenderer renderer)
    {
        // The stored downloadVersion equals the one in the ModalServerConfig document below;
        // change the two together.
        var prefs = new MemoryPreferences();
        prefs.SetInt("downloadVersion", 1);
        var host = new GameHost(new HostServices
        {
            Clock = new ManualClock(1f / 60f),
            Renderer = renderer,
            Input = new ScriptedInput(),
            Storage = storage,
            Web = new NoNetwork(),
            Preferences = prefs,
        });
        var sequence = string.Join(",", Enumerable.Range(1, Games));
        // Each seventh game gets -1 and the others their own index: index 5 holds 5, index 6 holds
        // -1, which makes eight games with -1 among 60.
        var levels = string.Concat(Enumerable.Range(0, Games).Select(i => $"<game index=\"{i}\">{(i % 7 == 6 ? -1 : i)}</game>"));
        // The picture address is never contacted, since NoNetwork fails each request; the tiles
        // depend on the cache filled by SeedPictureCache.
        Holder(host, "ModalServerLogin", $"<loginPlayer><code value=\"0\"/><gameSequence value=\"{sequence}\"/><HTML5app><gameImagesPath value=\"http://127.0.0.1:9/images\"/></HTML5app></loginPlayer>");
        Holder(host, "ModalServerGameInformation", $"<gameInformation><levelsNextGame>{levels}</levelsNextGame></gameInformation>");
        Holder(host, "ModalServerRestoreLevel", "<levelFacebook><points value=\"1500\"/><initialPointsLevel value=\"1000\"/><nextPointsLevel value=\"2000\"/><level value=\"20\"/><creditsCounter value=\"9876500\"/></levelFacebook>");
        Holder(host, "ModalServerPlayerInformation", "<playerInformation><balanceCredits value=\"9876500\"/></playerInformation>");
        Holder(host, "ModalServerConfig", "{\"downloadVersion\": 1, \"gamesId\": []}");
        // The screen opens only after all the documents are stored, so the lobby finds its data
        // from its first frame.
        host.OpenScreen("Lobby");
        host.RunFrames(3);
        return (host, host.Find<ViewCoins>());
    }

    /// <summary>
    /// Creates the named component and hands it the document. It throws when the component holds no
    /// responses or refuses the text, so a bad document stops the run instead of timing a
    /// half-empty lobby.
    /// </summary>
    internal static void Holder(GameHost host, string name, string document)
    {
        if (host.CreateComponent(name) is not IResponseHolder holder || !holder.saveData(document))
            throw new InvalidOperationException($"{name} did not take the bench document");
    }

    /// <summary>
    /// Quads go straight to Raylib, bypassing the renderer's DrawQuad; frame start and end,
    /// outlines, texts and clips still use the renderer.
    /// </summary>
    private static void Replay(RaylibRenderer r, Color4 background, Call[] calls)
    {
        r.BeginFrame(background);
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                // A Raylib texture is drawn as a sprite and anything else as a filled shape.
                // DrawRectangleRounded takes no origin or rotation, so it serves unrotated shapes
                // only and the origin is subtracted first: position (100, 50) with origin (20, 10)
                // starts at (80, 40).
                case CallKind.Quad:
                    if (c.Texture is RaylibRenderer.RaylibTexture t)
                        Raylib.DrawTexturePro(t.Texture, new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                            new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, Color(c.Tint));
                    else if (c.Roundness > 0 && c.Rotation == 0)
                        Raylib.DrawRectangleRounded(new Rectangle(c.Position.X - c.Origin.X, c.Position.Y - c.Origin.Y, c.Size.X, c.Size.Y), c.Roundness, 12, Color(c.Tint));
                    else
                        Raylib.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, Color(c.Tint));
                    break;
                // The outline's thickness travels in FontSize, where RecordingRenderer put it.
                case CallKind.Outline: r.DrawOutline(c.Position, c.Size, c.Origin, c.Roundness, c.FontSize, c.Tint); break;
                case CallKind.Text: r.DrawText(c.Text!, c.Weight, c.FontSize, c.Position, c.Origin, c.Rotation, c.Tint); break;
                case CallKind.PushClip: r.PushClip(c.Source); break;
                case CallKind.PopClip: r.PopClip(); break;
            }
        }
        r.EndFrame();
    }

    private static Color Color(Color4 c) => new(c.R, c.G, c.B, c.A);

    private enum CallKind { Quad, Outline, Text, PushClip, PopClip }

    /// <summary>
    /// One shape serves all call kinds, and unused members keep their defaults. Two members do
    /// double duty: Source holds the rectangle of PushClip, and FontSize the thickness of Outline.
    /// </summary>
    private readonly record struct Call(CallKind Kind, ITexture? Texture, RectF Source, Vector2 Position, Vector2 Size, Vector2 Origin,
        float Rotation, Color4 Tint, float Roundness, string? Text = null, FontWeight Weight = FontWeight.Bold, float FontSize = 0);

    /// <summary>Passes every call through, and keeps the calls of the frames it is told to record.</summary>
    private sealed class RecordingRenderer(IRenderer inner) : IRenderer
    {
        /// <summary>
        /// Switched by Run around a single Frame call. While it is false, the wrapper adds little
        /// more than a test and a forwarded call to the timed frames.
        /// </summary>
        public bool Record;
        public readonly List<Call> Calls = new();

        public ITexture? GetPicture(string pictureId) => inner.GetPicture(pictureId);
        public void PrepareAhead(string pictureId) => inner.PrepareAhead(pictureId);
        public ITexture CreateTexture(int width, int height, byte[] rgba) => inner.CreateTexture(width, height, rgba);
        public void UpdateTexture(ITexture texture, byte[] rgba) => inner.UpdateTexture(texture, rgba);
        public void ReleaseTexture(ITexture texture) => inner.ReleaseTexture(texture);
        public void BeginFrame(Color4 clear) { if (Record) Calls.Clear(); inner.BeginFrame(clear); }
        public void EndFrame() => inner.EndFrame();

        public void DrawQuad(ITexture? texture, RectF source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color4 tint, float roundness)
        {
            if (Record) Calls.Add(new Call(CallKind.Quad, texture, source, position, size, origin, rotation, tint, roundness));
            inner.DrawQuad(texture, source, position, size, origin, rotation, tint, roundness);
        }

        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color4 color) =>
            inner.DrawRing(center, innerRadius, outerRadius, startAngle, endAngle, color);

        public void DrawOutline(Vector2 position, Vector2 size, Vector2 origin, float roundness, float thickness, Color4 color)
        {
            if (Record) Calls.Add(new Call(CallKind.Outline, null, default, position, size, origin, 0, color, roundness, FontSize: thickness));
            inner.DrawOutline(position, size, origin, roundness, thickness, color);
        }

        public void DrawText(string text, FontWeight weight, float fontSize, Vector2 position, Vector2 origin, float rotation, Color4 color)
        {
            if (Record) Calls.Add(new Call(CallKind.Text, null, default, position, default, origin, rotation, color, 0, text, weight, fontSize));
            inner.DrawText(text, weight, fontSize, position, origin, rotation, color);
        }

        public Vector2 MeasureText(string text, FontWeight weight, float fontSize) => inner.MeasureText(text, weight, fontSize);

        public void PushClip(RectF designRect)
        {
            if (Record) Calls.Add(new Call(CallKind.PushClip, null, designRect, default, default, default, 0, default, 0));
            inner.PushClip(designRect);
        }

        public void PopClip()
        {
            if (Record) Calls.Add(new Call(CallKind.PopClip, null, default, default, default, default, 0, default, 0));
            inner.PopClip();
        }
    }

    /// <summary>No network: every request fails at once, as when the server cannot be reached.</summary>
    private sealed class NoNetwork : IWebRequests
    {
        private readonly List<WebRequest> _pending = new();
        /// <summary>
        /// The request stays pending until the next Poll, so the caller holds the object before its
        /// failure is reported.
        /// </summary>
        public WebRequest Get(string url, RequestLimits limits) { var r = new WebRequest(url, "GET", limits); _pending.Add(r); return r; }
        /// <summary>
        /// Sections are ignored, and the request is made as a GET like the rest, since it can only
        /// fail.
        /// </summary>
        public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits) => Get(url, limits);
        public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Get(url, limits);
        public void Poll()
        {
            // Status 0 with an empty body stands for a server that gave no answer.
            foreach (var r in _pending) r.Complete(0, Array.Empty<byte>(), "no network in the bench");
            _pending.Clear();
        }
        public int InFlight => _pending.Count;
    }
}
