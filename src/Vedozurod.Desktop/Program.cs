using System.Diagnostics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// The program players start: a portrait window that runs the game. Options:
/// --scene N, --screenshot FILE --at SECONDS, --quit-after SECONDS (prints the average FPS),
/// --seed N, --width W --height H, --msaa, --uncapped, --autoplay, --level N, --stats, --detail auto|low|high,
/// --replay FILE [--replay-speed X] (plays a run recording), --record FILE (writes the first finished run's recording), --kiosk (the festival stand), --stand (paired and watched like one),
/// --attract-after SECONDS (the menu's attract show; 0 turns it off), --attract-run FILE (the run it shows).
/// </summary>
internal static partial class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Everything that touches the window runs in Play, synchronously, on one thread;
        // only the server's shutdown is awaited after the window has closed.
        var times = new StartTimes();
        // Before the window and the server start their threads.
        NativeMemory.KeepLargeBlocksApart();
        // The font's glyphs are made while the window opens.
        var font = FontAtlas.Start();
        var backend = new BackendStart();
        int code = Play(args, backend, times, font);
        await backend.DisposeAsync();
        return code;
    }

    private static int Play(string[] args, BackendStart backend, StartTimes times, Task<FontAtlas?> font)
    {
        var log = new DevLog { Sink = line => Console.WriteLine(DevLog.Format(line)) };
        var options = HostOptions.Parse(args, log);
        using var signals = new QuitSignals();

        var flags = ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0);
        if (!WindowStart.Open(options.Width, options.Height, flags, log)) return 1;
        times.Mark("window");
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudioDevice.Open(log);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            // A replay must not touch the player's preferences or account.
            PreferencesPath = options.ReplayPath == null ? PreferencesPath() : null,
            Log = log,
            AudioDevice = audio,
            Shell = new DesktopShell(),
            Device = DeviceInfo.FromEnvironment(),
            Clock = new SystemClock(),
        });
        // The window's game is this thread's between its frames too (the host's own reads of it).
        runtime.MakeCurrent();
        var renderer = new SceneRenderer(log, font);
        runtime.Renderer = renderer;
        times.Mark("renderer");
        using var clicks = RawClickWatch.Open();
        var input = new DesktopInput { ReportFocus = !options.Autoplay, Clicks = clicks };

        DefineGameScenes(runtime);
        if (options.ReplayPath != null)
        {
            int replayed = Replay(runtime, renderer, options, log, signals);
            renderer.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            return replayed;
        }
        Vedozurod.Game.RunScene.SetStartLevel(runtime, options.Level);
        // Played runs lay their levels out on the course of the day; a replay above plays its recording's.
        Vedozurod.Game.DayCourse.Follow(runtime);
        Vedozurod.Game.StandSound.Set(runtime, Vedozurod.Game.StandSound.Load(Path.Combine(BackendStart.DataFolder(), Vedozurod.Game.StandSound.FileName), log));
        var recorder = new Vedozurod.Game.RunRecorder(runtime);
        Vedozurod.Game.RunRecorder.Live.Set(runtime, recorder);
        backend.Begin(runtime, log);
        // What the last scene's frames, requests and replies left behind is collected as the next scene loads, a
        // moment that is not played: the window allocates so little that the young generation would otherwise
        // fill for many minutes before its first collection, and the resident memory grow with it. Only the
        // youngest: collecting the next one too moved whatever was alive at a load into the oldest, which then grew.
        runtime.Scenes.Loading += static _ => GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        // The run scene the menu built ahead is young and lives on: moved to the oldest generation now, on the menu,
        // rather than by the young collections of the next loads, each of which would copy it once more in a scene change.
        runtime.Scenes.BuiltAhead += static _ => GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        // Before the first load, so that --stats counts it among the scene changes.
        var controls = new WindowControls(renderer, runtime, options, log);
        input.Poll(runtime); // the screen size, before the first scene lays out its canvases
        if (!runtime.Scenes.LoadImmediately(options.Scene) && options.Scene != 0)
            runtime.Scenes.LoadImmediately(0);
        times.Mark("scene");

        var pilot = options.Autoplay ? new AutoPilot(options.Seed ?? 1) { CarelessAfter = options.CrashAfter ?? float.PositiveInfinity, ViaMenu = options.ViaMenu } : null;
        // The kiosk keeps its own idle rules; it can start the show itself (AttractMode.Start).
        var attract = new AttractMode(log, options.Autoplay || options.Kiosk ? 0f : options.AttractAfter);
        if (options.AttractRun != null && ReplayMode.Load(options.AttractRun, log, out _) != null)
            attract.FixedRun = new Vedozurod.Backend.GununKosusu { kayit = File.ReadAllBytes(options.AttractRun) };
        var kiosk = options.Kiosk ? new KioskHost(runtime, attract, log) : null;
        var stand = options.Kiosk || options.Stand || StandHost.IsPaired(log) ? new StandHost(runtime, renderer, log) : null;
        double fps = Run(runtime, renderer, input, pilot, recorder, attract, options, log, controls, kiosk, stand, signals, times);
        attract.Stop();
        controls.End();
        if (signals.Asked) log.Info("Quit requested; the game is closing");
        if (options.QuitAfter != null)
        {
            Console.WriteLine($"average fps: {fps:0.0}");
            Console.WriteLine($"live renderers: {runtime.Render.Renderers.Length}");
        }

        renderer.Dispose();
        (audio as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Run(GameRuntime runtime, SceneRenderer renderer, DesktopInput input, AutoPilot? pilot,
                              Vedozurod.Game.RunRecorder recorder, AttractMode attract, HostOptions options, DevLog log, WindowControls controls,
                              KioskHost? kiosk, StandHost? stand, QuitSignals signals, StartTimes times)
    {
        bool shotTaken = options.ScreenshotPath == null;
        float shown = 0f;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        int appliedRate = int.MinValue;
        while (!signals.Asked && (kiosk != null ? !KioskHost.QuitAsked() : !Raylib.WindowShouldClose()))
        {
            int rate = options.Uncapped ? 0 : runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : 60;
            if (rate != appliedRate) { Raylib.SetTargetFPS(rate); appliedRate = rate; }
            controls.BeforeFrame();

            // A stall (window dragged, debugger) must not become one giant game step.
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.25f);
            // The attract show's time counts for --at and --quit-after too; the menu's clock waits meanwhile.
            float now = runtime.Time.UnscaledTime + shown;
            if (!shotTaken && now + dt >= options.ScreenshotAt)
            {
                if (attract.Active) attract.CaptureTo(options.ScreenshotPath!);
                else renderer.CaptureTo = options.ScreenshotPath;
                shotTaken = true;
            }
            if (Vedozurod.Game.AudioManager.Of(runtime) is { } sound) sound.AttractShow = attract.Active;
            if (attract.Frame(runtime, dt))
            {
                shown += dt;
                frames++;
                if (options.QuitAfter is float q && now >= q) break;
                continue;
            }
            input.Poll(runtime);
            pilot?.Drive(runtime);
            kiosk?.AfterPoll(runtime);
            stand?.AfterPoll(runtime);
            runtime.Frame(dt);
            if (frames == 0) times.FirstFrame(log);
            recorder.AfterFrame();
            if (options.RecordPath != null && RecordWhenEnded(recorder, options.RecordPath, log)) options.ClearRecordPath();
            frames++;
            if (options.QuitAfter is float quit && runtime.Time.UnscaledTime + shown >= quit) break;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (!shotTaken) log.Error("Screenshot not taken: the window closed early");
        if (options.RecordPath != null) RecordWhenEnded(recorder, options.RecordPath, log, atQuit: true);
        return seconds > 0 ? frames / seconds : 0;
    }

    // Two seconds after the end, like the record update; the claim goes to the console for whoever checks it.
    private static bool RecordWhenEnded(Vedozurod.Game.RunRecorder recorder, string path, DevLog log, bool atQuit = false)
    {
        if (!atQuit && (recorder.EndFrame < 0 || recorder.FramesRecorded < recorder.EndFrame + 120)) return false;
        var tape = recorder.Take();
        if (tape == null) return false;
        try { File.WriteAllBytes(path, tape.Recording); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Recording could not be written: {path} ({e.Message})");
            return true;
        }
        Console.WriteLine($"recorded run: gold {tape.Gold}, time \"{tape.TimeText}\", end frame {tape.EndFrame}, frames {tape.Frames}, {tape.Recording.Length} bytes");
        return true;
    }

    private static int Replay(GameRuntime runtime, SceneRenderer renderer, HostOptions options, DevLog log, QuitSignals signals)
    {
        var recording = ReplayMode.Load(options.ReplayPath!, log, out var setup);
        if (recording == null) return 1;
        var replay = new Vedozurod.Game.WatchedReplay(runtime, recording, setup, forAudience: false);
        bool shotTaken = options.ScreenshotPath == null, ended = false;
        Raylib.SetTargetFPS(60);
        // The window's input is never fed in; Esc only leaves, like the window's close.
        while (!signals.Asked && !Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.25f);
            // --at and --quit-after count the recording's own time, pauses included.
            float played = (float)replay.Played;
            if (!shotTaken && played + dt * options.ReplaySpeed >= options.ScreenshotAt)
            {
                renderer.CaptureTo = options.ScreenshotPath;
                shotTaken = true;
            }
            if (!replay.Advance(renderer, dt, options.ReplaySpeed) && !ended)
            {
                ended = true;
                Console.WriteLine($"replay over: gold {Vedozurod.Game.RunWatch.GoldOf(runtime)}, time \"{Vedozurod.Game.RunWatch.TimeTextOf(runtime)}\", frames {replay.Source.Frame}, pause passed over {replay.PauseSkipped:0.0} s");
            }
            if (options.QuitAfter is float quit && (played >= quit || ended)) break;
        }
        if (!shotTaken) log.Error("Screenshot not taken: the window closed early");
        return 0;
    }

    private static string PreferencesPath()
        => Path.Combine(BackendStart.DataFolder(), "prefs.json");
}
