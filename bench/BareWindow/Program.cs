using Raylib_cs;

// Opens a window of the game's first size, draws one frame, marks it on standard error exactly as the
// game does with LEXIQUILL_MARK_FIRST_FRAME=1, then keeps the window open until it is closed or killed.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
Raylib.EndDrawing();
Console.Error.WriteLine("lexiquill: first frame shown");
while (!Raylib.WindowShouldClose())
{
    Raylib.WaitTime(0.05);
    Raylib.PollInputEvents();
}

Raylib.CloseWindow();
