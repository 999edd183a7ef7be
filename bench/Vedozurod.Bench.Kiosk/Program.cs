using System.Diagnostics;
using System.Globalization;
using Vedozurod.Bench.Kiosk;

// The festival stand's soak: visitor after visitor through the headless stand, printing what could
// grow. Options: --minutes M (wall-clock time, default 2), --every N (cycles between lines, default 100).
double minutes = 2;
int every = 100;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--every") every = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var soak = new KioskSoak();
var wall = Stopwatch.StartNew();
Print(soak.Measure(), "start");
SoakFigures first = default, last = default;
while (wall.Elapsed.TotalMinutes < minutes)
{
    soak.Cycle();
    if (soak.Cycles % every != 0) continue;
    last = soak.Measure();
    // Growth is counted from a quarter of the way in, once the log's ring and the lists have filled.
    if (first.Cycles == 0 && wall.Elapsed.TotalMinutes >= minutes / 4) first = last;
    Print(last, $"{wall.Elapsed.TotalMinutes:0.0} min");
}
last = soak.Measure();
Print(last, "end");
Console.WriteLine($"cycles: {soak.Cycles}");
Console.WriteLine($"frames: {soak.Frames}");
Console.WriteLine($"game hours: {soak.Runtime.Time.UnscaledTime / 3600f:0.0}");
if (first.Cycles > 0)
{
    Console.WriteLine($"heap growth since cycle {first.Cycles}: {(last.HeapBytes - first.HeapBytes) / 1024.0:0.0} KB");
    Console.WriteLine($"object growth since cycle {first.Cycles}: {last.Objects - first.Objects}");
    Console.WriteLine($"renderer growth since cycle {first.Cycles}: {last.Renderers - first.Renderers}");
    Console.WriteLine($"pooled growth since cycle {first.Cycles}: {last.PooledTweens + last.PooledRoutines - first.PooledTweens - first.PooledRoutines}");
}
Console.WriteLine($"error lines: {last.Errors}");
foreach (var e in soak.FirstErrors) Console.WriteLine("  " + e);
return last.Errors == 0 ? 0 : 1;

static void Print(SoakFigures f, string when)
    => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"[{when}] cycles {f.Cycles}: heap {f.HeapBytes / 1024.0:0} KB, objects {f.Objects}, renderers {f.Renderers}, colliders {f.Colliders}, tweens {f.Tweens} (+{f.PooledTweens} pooled), routines pooled {f.PooledRoutines}, delayed calls {f.DelayedCalls}, canvases {f.Canvases}, errors {f.Errors}"));
