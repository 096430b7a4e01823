using Raylib_cs;

// The same window as the client's (1280x720, resizable, no multisampling, vsync, 60 frames a
// second) drawing one picture every frame until it is closed. It prints "first frame" once its
// first frame is on screen, so a benchmark can time it from outside.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BareWindow PICTURE");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Bare window");
Raylib.SetTargetFPS(60);
var texture = Raylib.LoadTexture(args[0]);
bool first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, 1280, 720), default, 0, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        Console.WriteLine("first frame");
        Console.Out.Flush();
        first = false;
    }
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
