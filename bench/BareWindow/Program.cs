using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

// A bare Raylib-cs window with the game's size and flags, drawing a board's worth of quads: the
// floor under the game's start. Prints its phases as the game logs them, then runs FRAMES frames.
// "resize": a live resize instead, the window's size changed every 0.1 s for 6.5 s once it has shown for half a
// second, each frame's work before its swap timed (the drawing handed to the GPU), printed as "resize work MS..."
// and "resize intervals MS...".
// "paused FRAMES": the pause screen's share of drawing instead, 190 quads and 13 texts a frame at 60 Hz, and the
// process's CPU time over those frames printed as "paused cpu MS".
// "plain ...": the window without samples of its own, as the game's is where it draws off screen and resolves into it.
var plain = args is ["plain", ..];
if (plain) args = args[1..];
var resize = args is ["resize"];
var paused = args is ["paused", _];
// Frames shown before a resize starts, as the game bench's.
const int settle = 30;
var frames = resize ? settle + 390 : int.TryParse(args.Length > 0 ? args[^1] : "", CultureInfo.InvariantCulture, out var n) ? n : 60;
var cpuBefore = TimeSpan.Zero;
var work = new List<double>();
var intervals = new List<double>();
long lastStart = 0;

static double SinceStart()
{
    using var self = Process.GetCurrentProcess();
    return (DateTime.Now - self.StartTime).TotalMilliseconds;
}

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

SetTraceLogLevel(Rl.TraceLogLevel.Warning);
SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HighDpiWindow | Rl.ConfigFlags.VSyncHint |
               Rl.ConfigFlags.AlwaysRunWindow | (plain ? 0 : Rl.ConfigFlags.Msaa4xHint));
InitWindow(540, 960, "BareWindow");
if (!IsWindowReady())
{
    Console.Error.WriteLine("no window (is there a display?)");
    return 1;
}
Say(string.Create(CultureInfo.InvariantCulture, $"Start: window open {SinceStart():0} ms after the process started"));
SetTargetFPS(60);
for (var f = 0; f < frames && !WindowShouldClose(); f++)
{
    var timed = !resize || f >= settle;
    if (resize && timed && (f - settle) % 6 == 0)
    {
        var (w, h) = ((f - settle) / 6 % 3) switch { 0 => (720, 1280), 1 => (400, 700), _ => (540, 960) };
        SetWindowSize(w, h);
    }
    var started = Stopwatch.GetTimestamp();
    if (lastStart != 0) intervals.Add(Stopwatch.GetElapsedTime(lastStart, started).TotalMilliseconds);
    if (timed) lastStart = started;
    if (paused && f == 1) cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    BeginDrawing();
    ClearBackground(new Rl.Color(24, 28, 48, 255));
    if (paused)
    {
        for (var q = 0; q < 190; q++)
            DrawRectangle(20 + q % 10 * 50, 100 + q / 10 * 40, 46, 36, new Rl.Color(40 + q % 7 * 20, 60 + q % 5 * 30, 120, 200));
        for (var t = 0; t < 13; t++) DrawText("PAUSED 12345", 40, 60 + t * 60, 24, new Rl.Color(250, 250, 250, 255));
    }
    else
    {
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                DrawRectangle(50 + c * 55, 150 + r * 55, 50, 50, new Rl.Color(40 + r * 10, 60 + c * 10, 120, 255));
        for (var i = 0; i < 12; i++) DrawRectangle(100 + i * 30, 700, 26, 26, new Rl.Color(230, 140, 40, 255));
    }
    Rl.Rlgl.DrawRenderBatchActive();
    if (timed) work.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    EndDrawing();
    if (f == 0) Say(string.Create(CultureInfo.InvariantCulture, $"Start: first frame drawn {SinceStart():0} ms after the process started"));
}
CloseWindow();
if (paused) Say(string.Create(CultureInfo.InvariantCulture, $"paused cpu {(Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds:0.0} frames {frames - 1}"));
if (resize)
{
    Say("resize work " + string.Join(' ', work.Select(ms => ms.ToString("R", CultureInfo.InvariantCulture))));
    Say("resize intervals " + string.Join(' ', intervals.Select(ms => ms.ToString("R", CultureInfo.InvariantCulture))));
}
return 0;
