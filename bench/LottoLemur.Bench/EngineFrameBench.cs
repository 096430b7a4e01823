/*
 * Compares the cost of a frame drawn through the element tree with the same picture drawn by
 * direct Raylib calls. MakeAssets writes a Bench screen to a temporary folder, and Run opens it in
 * a GameHost whose frames it times in turn with Bare. SpritePosition and LabelPosition feed both
 * the screen file and Bare, which keeps the two layouts alike. A second host with a headless
 * renderer then times the same screen without drawing. Fonts, textures and the renderer need the
 * open window, so they are created after it and released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Headless;
using Raylib_cs;

namespace LottoLemur.Bench;

/// <summary>
/// One frame of the element tree drawing 1,000 textured elements and 100 labels, against bare
/// Raylib drawing the same sprites and texts in the same window, in the same run.
/// </summary>
public static class EngineFrameBench
{
    /// <summary>
    /// The report text spells out 1,000 and 100, so it has to be edited along with these two
    /// constants.
    /// </summary>
    private const int Sprites = 1000;
    private const int Labels = 100;

    public static string Run(int frames)
    {
        var assets = MakeAssets();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bench");
        // Zero lifts the frame cap; with one, both sides would mostly measure waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            // The writable folder lies inside the temporary assets folder, so one delete removes
            // both.
            var storage = new FileStorage(Path.Combine(assets, "P"), assets);
            var renderer = new RaylibRenderer(storage, new Logger());
            renderer.LoadFonts();
            var host = new GameHost(new HostServices
            {
                Clock = new ManualClock(1f / 60f),
                Renderer = renderer,
                Input = new ScriptedInput(),
                Storage = storage,
                Components = new ComponentRegistry(),
            });
            host.OpenScreen("Bench");
            host.RunFrames(30);

            // Bare draws the renderer's own texture, so both sides sample the same image.
            var texture = (RaylibRenderer.RaylibTexture)renderer.GetPicture("ui/spinner")!;
            var labels = Enumerable.Range(0, Labels).Select(i => $"Label number {i}").ToArray();
            // Encoded once, outside the timed loops. The added zero byte ends the text for the
            // native call, which gets only a pointer.
            var utf8 = labels.Select(l => Encoding.UTF8.GetBytes(l + "\0")).ToArray();
            // Loaded with the renderer's base size and codepoints so that the glyphs on both sides
            // come from a like atlas.
            var font = Raylib.LoadFontEx(Path.Combine(assets, "fonts", "Lato-Bold.ttf"), RaylibRenderer.FontBaseSize,
                RaylibRenderer.FontCodepoints(), RaylibRenderer.FontCodepoints().Length);

            // Warm both paths, then alternate blocks so drift in the machine hits both alike.
            for (int i = 0; i < 30; i++) { host.Frame(); Bare(texture.Texture, font, utf8); }
            double engine = 0, bare = 0;
            // The frame count is rounded down to whole blocks, with at least one frame in each: 25
            // gives 2 per block and 20 in total, 5 gives 10 in total. Averages divide by that
            // total, not by the argument.
            int blocks = 10, per = Math.Max(1, frames / blocks);
            long allocated = 0;
            for (int b = 0; b < blocks; b++)
            {
                // Counts this thread's allocations only, and only around the engine's block.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < per; i++) host.Frame();
                engine += sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                sw.Restart();
                for (int i = 0; i < per; i++) Bare(texture.Texture, font, utf8);
                bare += sw.Elapsed.TotalMilliseconds;
            }
            int total = per * blocks;

            // The tree's own CPU cost, without any drawing.
            var headless = new GameHost(new HostServices
            {
                Clock = new ManualClock(1f / 60f), Renderer = new HeadlessRenderer(), Input = new ScriptedInput(),
                Storage = storage, Components = new ComponentRegistry(),
            });
            headless.OpenScreen("Bench");
            // Warms up this second host, so first-time work stays out of the average.
            headless.RunFrames(60);
            var cpu = Stopwatch.StartNew();
            for (int i = 0; i < total; i++) headless.Frame();
            double cpuMs = cpu.Elapsed.TotalMilliseconds / total;

            Raylib.UnloadFont(font);
            renderer.Dispose();
            return $"""
                engine frame: 1,000 textured elements + 100 labels, {total} frames a side
                  element tree   {engine / total,8:F3} ms/frame
                  bare Raylib    {bare / total,8:F3} ms/frame
                  ratio          {engine / bare,8:F2}x   (goal: within 1.30x)
                  managed allocation per engine frame: {(double)allocated / total:F1} bytes (goal: 0)
                  tree update + layout without drawing: {cpuMs:F3} ms/frame
                """;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Unsafe because the text is passed as a raw pointer.
    /// </summary>
    private static unsafe void Bare(Texture2D texture, Font font, byte[][] labels)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        for (int i = 0; i < Sprites; i++)
        {
            var (x, y) = SpritePosition(i);
            // An origin of half the size puts the sprite's centre, not its corner, at x, y.
            Raylib.DrawTexturePro(texture, src, new Rectangle(x, y, 32, 32), new Vector2(16, 16), 0, Color.White);
        }
        for (int i = 0; i < Labels; i++)
        {
            var (x, y) = LabelPosition(i);
            // Pins the array so the garbage collector can't move it while native code reads it.
            fixed (byte* p = labels[i])
                Raylib.DrawTextPro(font, (sbyte*)p, new Vector2(x, y), Vector2.Zero, 0, 18, 18 * 0.02f, Color.White);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Integer division picks the row: 40 sprites per row, so i = 41 lands at (51, 47). The last
    /// row is at y = 668, inside the 720-pixel window.
    /// </summary>
    private static (float X, float Y) SpritePosition(int i) => (20 + (i % 40) * 31f, 20 + (i / 40) * 27f);
    /// <summary>
    /// Five per row: i = 7 lands at (510, 49), and the twentieth row at y = 661.
    /// </summary>
    private static (float X, float Y) LabelPosition(int i) => (10 + (i % 5) * 250f, 15 + (i / 5) * 34f);

    private static string MakeAssets()
    {
        var dir = BenchAssets.FontsAndPictures(Path.Combine(Path.GetTempPath(), "lottolemur-bench-" + Guid.NewGuid().ToString("N")));
        var sb = new StringBuilder("{ \"root\": { \"children\": [");
        for (int i = 0; i < Sprites; i++)
        {
            // Positions are whole numbers; a fraction would be written with the current culture's
            // decimal separator, and a comma there would break the JSON.
            var (x, y) = SpritePosition(i);
            // Design y is down in the bare loop; the tree's anchored positions are y up from the top-left.
            sb.Append($"{{\"name\":\"S{i}\",\"anchor\":[0,1],\"picture\":\"ui/spinner\",\"size\":[32,32],\"pos\":[{x},{-y}]}},");
        }
        for (int i = 0; i < Labels; i++)
        {
            var (x, y) = LabelPosition(i);
            sb.Append($"{{\"name\":\"L{i}\",\"anchor\":[0,1],\"pivot\":[0,1],\"size\":[240,22],\"pos\":[{x},{-y}],\"text\":{{\"content\":\"Label number {i}\",\"size\":18,\"align\":\"left\",\"valign\":\"top\"}}}},");
        }
        // Drops the comma after the last element, which JSON doesn't allow.
        sb.Length--;
        sb.Append("] } }");
        // The file name is the screen name that Run passes to OpenScreen.
        File.WriteAllText(Path.Combine(dir, "screens", "Bench.json"), sb.ToString());
        return dir;
    }
}
