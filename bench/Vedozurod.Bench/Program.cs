using System.Diagnostics;
using System.Numerics;
using Vedozurod.Engine;
using Vedozurod.Desktop;
using Vedozurod.Game;

// Plays the run scene headless with scripted swipes and prints one figure a line: "name: value unit".
// "--sound-card" measures only the frames beside a live audio thread, in a fresh process.
if (args.Contains("--sound-card"))
{
    SoundCardFrames();
    return;
}
// "--scene-changes" measures, in a fresh process, the menu's frames while it builds the run ahead and the frames of each change.
if (args.Contains("--scene-changes"))
{
    SceneChanges();
    return;
}
const int frames = 10_000;
// Warm-up: two laps of the city (every level four times), so every list has met its largest load
// and the swipes have taken every kind of power-up at least once.
const int warmUp = 26_000;

var host = new HeadlessHost(GameSetup.DefineScenes, seed: 3);
long t0 = Stopwatch.GetTimestamp();
host.LoadScene(RunScene.Index);
double firstLoadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
t0 = Stopwatch.GetTimestamp();
host.LoadScene(RunScene.Index);
double reloadMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

// A restart as "Tekrar Oyna" makes one: the run scene loaded again over a run, obstacles on.
// Each is measured on its own thread's allocation counter, after a collection, over eight loads.
const int restarts = 8;
var restartMs = new double[restarts];
long restartBytes = 0;
for (int i = 0; i < restarts; i++)
{
    host.Run(0.5f);
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    long start = Stopwatch.GetTimestamp();
    host.LoadScene(RunScene.Index);
    restartMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    restartBytes += GC.GetAllocatedBytesForCurrentThread() - before;
}
Array.Sort(restartMs);

var rt = host.Runtime;
// Obstacles on: the swipes do not dodge, so runs end in crashes and "Tekrar Oyna" is clicked through the UI,
// each restart loading the run scene at the end of a frame. Every frame is counted, the first frames after
// each load included; the frame that loads is counted apart (its cost is the load's).
var center = host.ScreenCenter;
Vector2[] moves = { new(-150, 0), new(0, 150), new(150, 0), new(0, -150), new(150, 0), new(0, 150), new(0, -150), new(-150, 0) };
int next = 0, phase = 0;
Vector2? release = null;
var buttons = new List<UIButton>();
var swipes = Measure(rt, frames, warmUp, () =>
{
    if (release is { } up) { rt.Input.QueuePointer(up, false); release = null; return; }
    var game = InGameManager.PerRuntime.Of(rt);
    if (game is { gameover: true })
    {
        phase = 0;
        // The end card's button answers once the card has grown in.
        if (rt.Scenes.Find("TekrarDugmesi") is { ActiveInHierarchy: true } again && again.Transform.LocalScale.X > 0.99f && rt.Time.FrameCount % 30 == 0)
            release = Press(rt, rt.Ui.ScreenPointOf(again));
    }
    else if (game is { start: false })
    {
        int p = phase++;
        if (p == 30 && rt.Scenes.Find("BaslaPaneli") is { ActiveInHierarchy: true } panel)
        {
            buttons.Clear();
            panel.GetComponentsInChildren(buttons);
            if (buttons.Count > 0) release = Press(rt, rt.Ui.ScreenPointOf(buttons[0].GameObject));
        }
        else if (p == 70) rt.Input.QueueTouch(new Touch(0, center, TouchPhase.Began));
        else if (p == 71) rt.Input.QueueTouch(new Touch(0, center, TouchPhase.Ended));
        else if (p > 200) phase = 0;
    }
    else
    {
        // A swipe is three frames: down, moved, up. One every 40 frames, cycling through every move.
        int p = phase++ % 40;
        var d = moves[next % moves.Length];
        if (p == 0) rt.Input.QueueTouch(new Touch(0, center, TouchPhase.Began));
        else if (p == 1) rt.Input.QueueTouch(new Touch(0, center + d / 2, TouchPhase.Moved));
        else if (p == 2) { rt.Input.QueueTouch(new Touch(0, center + d, TouchPhase.Ended)); next++; }
    }
}, () => phase = 0);
var costs = swipes.Costs;
Array.Sort(costs);
double mean = costs.Average();
Console.WriteLine($"frames: {frames} frames");
Console.WriteLine($"frame cost mean: {mean:0.0} us");
Console.WriteLine($"frame cost p99: {costs[(int)(frames * 0.99)]:0.0} us");
Console.WriteLine($"frame cost max: {costs[^1]:0.0} us");
swipes.Print("");
Console.WriteLine($"scene load (first): {firstLoadMs:0.0} ms");
Console.WriteLine($"scene load (again): {reloadMs:0.0} ms");
Console.WriteLine($"restart median: {restartMs[restarts / 2]:0.0} ms");
Console.WriteLine($"restart max: {restartMs[^1]:0.0} ms");
Console.WriteLine($"restart allocated: {restartBytes / restarts / 1024.0:0} KB");
Console.WriteLine($"objects in scene: {CountObjects(rt)} objects");
Console.WriteLine($"gold at the end: {InGameManager.Instance!.puan} points");
Console.WriteLine($"run over: {(InGameManager.Instance!.gameover ? 1 : 0)} runs");
Console.WriteLine($"follow speed at the end: {InGameManager.Instance!.splineFollower!.FollowSpeed:0} units/s");

// The desktop's autoplay in its own game, obstacles on: it dodges for 40 s of each run, then crashes and restarts.
var botHost = new HeadlessHost(GameSetup.DefineScenes, seed: 5);
botHost.LoadScene(RunScene.Index);
var pilot = new AutoPilot(5) { CarelessAfter = 40f };
var bot = Measure(botHost.Runtime, frames * 3, warmUp, () => pilot.Drive(botHost.Runtime), () => { });
bot.Print("bot ");
host.Runtime.MakeCurrent();

// The first frame as a player sees it: a fresh game, the menu built, one frame stepped (music and sounds included).
long first = Stopwatch.GetTimestamp();
var menuHost = new HeadlessHost(GameSetup.DefineScenes, seed: 3);
menuHost.LoadScene(MenuScene.Index);
menuHost.Step();
Console.WriteLine($"first frame: {Stopwatch.GetElapsedTime(first).TotalMilliseconds:0.0} ms");

SoundCardFrames();

// The mixer: each theme through the mixer with a coin every half second and a crash every ten,
// on this thread; the cost per second of audio (1 % of a core is 10 ms), and what it allocates once warm.
var mixBlock = new float[1024 * 2];
double worstShare = 0;
foreach (var theme in Enum.GetValues<MusicTheme>())
{
    var mixer = new MixingAudioDevice();
    var player = new MusicPlayer(3);
    mixer.Play(new AudioClip("muzik", player), 1f, loop: true);
    player.Play(theme);
    player.SetLayers(1f, 1f);
    for (int i = 0; i < 2000; i++) mixer.Render(mixBlock); // every voice pool met, the theme parsed
    const double seconds = 60;
    int blocks = (int)(seconds * AudioFormat.SampleRate / 1024);
    long mixBytes = 0;
    long mixStart = Stopwatch.GetTimestamp();
    for (int i = 0; i < blocks; i++)
    {
        if (i % 22 == 0) mixer.Play(SoundBank.GoldStep(i % 8), 0.7f, false);
        if (i % 430 == 0) mixer.Play(SoundBank.Effects[2], 1f, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        mixer.Render(mixBlock);
        mixBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    double ms = Stopwatch.GetElapsedTime(mixStart).TotalMilliseconds / seconds;
    worstShare = Math.Max(worstShare, ms / 10);
    Console.WriteLine($"mixer {theme}: {ms:0.00} ms per second of audio");
    Console.WriteLine($"mixer {theme} bytes per block: {mixBytes / (double)blocks:0.00} bytes");
}
Console.WriteLine($"mixer worst share of one core: {worstShare:0.00} %");

// The game beside a sound card: a thread pulls the mixer a block of 1024 frames every 23 ms, as the
// desktop's audio does, while frames run at 60 a second. A frame that waits for the audio thread (a
// theme read or a block made under a lock the game needs) shows as the slowest frame.
static void SoundCardFrames()
{
    var card = new MixingAudioDevice(audible: true);
    bool stop = false;
    var cardThread = new Thread(() =>
    {
        var buffer = new float[1024 * 2];
        var clock = Stopwatch.StartNew();
        long blocks = 0;
        while (!Volatile.Read(ref stop))
        {
            card.Render(buffer);
            blocks++;
            double due = blocks * 1024 * 1000.0 / AudioFormat.SampleRate - clock.Elapsed.TotalMilliseconds;
            if (due > 0) Thread.Sleep(TimeSpan.FromMilliseconds(due));
        }
    }) { IsBackground = true, Name = "sound card" };
    cardThread.Start();

    long first = Stopwatch.GetTimestamp();
    var rt = new GameRuntime(new RuntimeOptions { Seed = 3, AudioDevice = card, Device = new DeviceInfo("headless", "headless", "Desktop") });
    rt.MakeCurrent();
    GameSetup.DefineScenes(rt);
    rt.Scenes.LoadImmediately(MenuScene.Index);
    rt.Frame(1f / 60f);
    Console.WriteLine($"first frame (sound card): {Stopwatch.GetElapsedTime(first).TotalMilliseconds:0.0} ms");
    Console.WriteLine($"slowest of the next 120 frames (sound card): {Paced(rt, 120):0.00} ms");

    rt.Scenes.LoadImmediately(RunScene.Index);
    rt.Frame(1f / 60f);
    var startButtons = new List<UIButton>();
    rt.Scenes.Find("BaslaPaneli")!.GetComponentsInChildren(startButtons);
    startButtons[0].OnClick.Invoke();
    double running = Paced(rt, 120);
    var audio = AudioManager.Of(rt)!;
    double change = 0;
    for (int level = 2; level <= 4; level++)
    {
        audio.EnterLevel(level);
        change = Math.Max(change, Paced(rt, 60));
    }
    Console.WriteLine($"slowest frame of a run (sound card): {running:0.00} ms");
    Console.WriteLine($"slowest frame at a level change (sound card): {change:0.00} ms");
    Volatile.Write(ref stop, true);
    cardThread.Join();
}

// Runs frames at 60 a second; the slowest frame's cost.
static double Paced(GameRuntime rt, int frames)
{
    double slowest = 0;
    var clock = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        long start = Stopwatch.GetTimestamp();
        rt.Frame(1f / 60f);
        slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        double due = (f + 1) * 1000.0 / 60 - clock.Elapsed.TotalMilliseconds;
        if (due > 0) Thread.Sleep(TimeSpan.FromMilliseconds(due));
    }
    return slowest;
}

// Frames after the warm-up: cost of each, bytes of all but the frames that load a scene, the largest single frame.
static FrameFigures Measure(GameRuntime rt, int frames, int warmUp, Action drive, Action loaded)
{
    var figures = new FrameFigures(new double[frames]);
    for (int f = 0; f < frames + warmUp; f++)
    {
        drive();
        int generation = rt.Scenes.Generation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        rt.Frame(1f / 60f);
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        bool load = generation != rt.Scenes.Generation;
        if (load) loaded();
        if (f < warmUp) continue;
        double us = (end - start) * 1e6 / Stopwatch.Frequency;
        figures.Costs[f - warmUp] = us;
        if (load) { figures.Loads++; continue; }
        figures.Bytes += bytes;
        if (bytes > figures.WorstBytes) figures.WorstBytes = bytes;
        figures.WorstUs = Math.Max(figures.WorstUs, us);
    }
    return figures;
}

static Vector2 Press(GameRuntime rt, Vector2 at)
{
    rt.Input.QueuePointer(at, true);
    return at;
}

static int CountObjects(GameRuntime rt)
{
    int n = 0;
    rt.Scenes.ForEachObject(_ => n++);
    return n;
}

// A fresh game as a player meets it: the menu, its frames while the run scene is built ahead, then
// menu to run, restart, run to menu and menu to run again, each change's frame and the slowest of
// the 30 frames after it (Starts and the first frames of the new scene).
static void SceneChanges()
{
    var h = new HeadlessHost(GameSetup.DefineScenes, seed: 3);
    var r = h.Runtime;
    long t = Stopwatch.GetTimestamp();
    h.LoadScene(MenuScene.Index);
    Console.WriteLine($"changes: menu load: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0} ms");
    double worst = 0;
    int aheadFrames = 0;
    for (int i = 0; i < 600 && (i < 40 || r.Scenes.BuildingAhead); i++)
    {
        long f = Stopwatch.GetTimestamp();
        h.Step();
        worst = Math.Max(worst, Stopwatch.GetElapsedTime(f).TotalMilliseconds);
        if (r.Scenes.BuildingAhead) aheadFrames++;
    }
    Console.WriteLine($"changes: menu frames building the run ahead: {aheadFrames} frames, slowest {worst:0.0} ms");
    Change("menu>run first", () => Press("OynaDugmesi"));
    Change("restart", () => r.Scenes.LoadScene(RunScene.Index));
    Change("run>menu", () => r.Scenes.LoadScene(MenuScene.Index));
    Change("menu>run later", () => Press("OynaDugmesi"));

    void Press(string name)
    {
        if (r.Scenes.Find(name)?.GetComponent<UIButton>() is { } b) b.OnClick.Invoke();
        else Console.WriteLine($"changes: no button {name}");
    }

    void Change(string name, Action ask)
    {
        for (int i = 0; i < 30; i++) h.Step();
        int generation = r.Scenes.Generation;
        ask();
        long f = Stopwatch.GetTimestamp();
        h.Step();
        double load = Stopwatch.GetElapsedTime(f).TotalMilliseconds;
        double after = 0;
        for (int i = 0; i < 30; i++)
        {
            f = Stopwatch.GetTimestamp();
            h.Step();
            after = Math.Max(after, Stopwatch.GetElapsedTime(f).TotalMilliseconds);
        }
        string loaded = r.Scenes.Generation == generation ? " (nothing loaded)" : "";
        Console.WriteLine($"changes: {name}: frame {load:0.0} ms, slowest of the next 30 {after:0.0} ms{loaded}");
    }
}

sealed class FrameFigures(double[] costs)
{
    public double[] Costs { get; } = costs;
    public long Bytes, WorstBytes, Loads;
    public double WorstUs;

    public void Print(string prefix)
    {
        Console.WriteLine($"{prefix}bytes per frame: {Bytes / (double)(Costs.Length - Loads):0.00} bytes");
        Console.WriteLine($"{prefix}largest frame allocation: {WorstBytes} bytes");
        Console.WriteLine($"{prefix}largest frame time (loads apart): {WorstUs / 1000:0.00} ms");
        Console.WriteLine($"{prefix}restarts in the counted frames: {Loads} restarts");
    }
}
