using Raylib_cs;
using static Raylib_cs.Raylib;

// The yardstick for the start-up and memory figures: a bare window of the game's size and settings, one cleared
// frame, a line on standard output when it is shown, then cleared frames until it is closed.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
InitWindow(1280, 720, "Zorlan");
SetTargetFPS(60);
bool first = true;
while (!WindowShouldClose())
{
    BeginDrawing();
    ClearBackground(new Color(11, 15, 26, 255));
    EndDrawing();
    if (first)
    {
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        first = false;
    }
}
CloseWindow();
