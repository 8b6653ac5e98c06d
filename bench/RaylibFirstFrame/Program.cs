using System.Diagnostics;
using Raylib_cs;

// The same window the game opens (540 x 960, resizable, multisampled, vsync), one frame cleared
// and a line of text drawn, then closed. Prints the time from process start to the drawn frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "first frame");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine($"first frame after {ms:0} ms");
Raylib.CloseWindow();
return 0;
