using System.Diagnostics;
using System.Globalization;
using Vedozurod.Bench.Kiosk;

// The festival stand's soak: visitor after visitor through the headless stand, printing what could
// grow. Options: --minutes M (wall-clock time, default 2), --every N (cycles between lines, default 100).
// The headless stand runs far faster than the wall clock, so one wall minute is hours of stand time.
// The soak plays "days" of at most dayHours each, every one a fresh start of the stand in the same
// process, as a stand restarted at night; the clock keeps pace for days, but the float times some
// components read lose precision past about a day and a half (16 ms steps at 40 hours).
const float dayHours = 40f;
double minutes = 2;
int every = 100;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--every") every = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var wall = Stopwatch.StartNew();
long cycles = 0, frames = 0, errors = 0;
int day = 0;
SoakFigures first = default, last = default;
while (wall.Elapsed.TotalMinutes < minutes)
{
    day++;
    var soak = new KioskSoak(seed: 7 + day);
    Print(soak.Measure(), $"day {day} start");
    while (wall.Elapsed.TotalMinutes < minutes && soak.Runtime.Time.UnscaledTime < dayHours * 3600f)
    {
        soak.Cycle();
        if (soak.Cycles % every != 0) continue;
        last = soak.Measure();
        // Growth is counted from a quarter of the way into the first day, once the log's ring has filled.
        if (day == 1 && first.Cycles == 0 && soak.Runtime.Time.UnscaledTime >= dayHours * 900f) first = last;
        Print(last, $"day {day}, {wall.Elapsed.TotalMinutes:0.0} min, {soak.Runtime.Time.UnscaledTime / 3600f:0.0} h");
    }
    last = soak.Measure();
    Print(last, $"day {day} end");
    cycles += soak.Cycles;
    frames += soak.Frames;
    errors += last.Errors;
    foreach (var e in soak.FirstErrors) Console.WriteLine("  " + e);
}
Console.WriteLine($"days: {day}");
Console.WriteLine($"cycles: {cycles}");
Console.WriteLine($"frames: {frames}");
if (first.Cycles > 0)
{
    Console.WriteLine($"heap growth on day 1 since cycle {first.Cycles}: {(last.HeapBytes - first.HeapBytes) / 1024.0:0.0} KB (last day's end against it)");
    Console.WriteLine($"object growth: {last.Objects - first.Objects}");
    Console.WriteLine($"renderer growth: {last.Renderers - first.Renderers}");
    Console.WriteLine($"pooled growth: {last.PooledTweens + last.PooledRoutines - first.PooledTweens - first.PooledRoutines}");
}
Console.WriteLine($"error lines: {errors}");
return errors == 0 ? 0 : 1;

static void Print(SoakFigures f, string when)
    => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"[{when}] cycles {f.Cycles}: heap {f.HeapBytes / 1024.0:0} KB, objects {f.Objects}, renderers {f.Renderers}, colliders {f.Colliders}, tweens {f.Tweens} (+{f.PooledTweens} pooled), routines pooled {f.PooledRoutines}, delayed calls {f.DelayedCalls}, canvases {f.Canvases}, errors {f.Errors}"));
