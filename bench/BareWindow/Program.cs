using Raylib_cs;

// The floor for the player's start-up: open the same window as the player, draw one frame, say so, close.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(1387, 640, "Quilso");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no window (is a display available?)");
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(24, 26, 32, 255));
Raylib.EndDrawing();
Console.WriteLine("first frame");
Raylib.CloseWindow();
return 0;
