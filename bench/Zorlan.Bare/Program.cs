using Raylib_cs;
using static Raylib_cs.Raylib;

// The yardstick for the start-up and memory figures: a bare window of the game's size and settings, whose every
// frame is its clear colour with a panel on it (a picture, which a frame of one colour is not), a line on standard
// output when the first is shown, then the same frames until it is closed.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
InitWindow(1280, 720, "Zorlan");
SetTargetFPS(60);
bool first = true;
while (!WindowShouldClose())
{
    BeginDrawing();
    ClearBackground(new Color(11, 15, 26, 255));
    DrawRectangle(330, 398, 620, 64, new Color(48, 64, 96, 255));
    EndDrawing();
    if (first)
    {
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        first = false;
    }
}
CloseWindow();
