using System.Diagnostics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// The program players start: a portrait window that runs the game. Options:
/// --scene N, --screenshot FILE --at SECONDS, --quit-after SECONDS (prints the average FPS),
/// --seed N, --width W --height H, --msaa, --uncapped, --autoplay, --level N, --stats, --detail auto|low|high.
/// </summary>
internal static partial class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Everything that touches the window runs in Play, synchronously, on one thread;
        // only the server's shutdown is awaited after the window has closed.
        var backend = new BackendStart();
        int code = Play(args, backend);
        await backend.DisposeAsync();
        return code;
    }

    private static int Play(string[] args, BackendStart backend)
    {
        var log = new DevLog { Sink = line => Console.WriteLine(DevLog.Format(line)) };
        var options = HostOptions.Parse(args, log);

        var flags = ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0);
        if (!WindowStart.Open(options.Width, options.Height, flags, log)) return 1;
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null);

        var audio = RaylibAudioDevice.Open(log);
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            PreferencesPath = PreferencesPath(),
            Log = log,
            AudioDevice = audio,
            Shell = new DesktopShell(),
            Device = DeviceInfo.FromEnvironment(),
            Clock = new SystemClock(),
        });
        var renderer = new SceneRenderer(log);
        runtime.Renderer = renderer;
        var input = new DesktopInput { ReportFocus = !options.Autoplay };

        DefineGameScenes(runtime);
        Vedozurod.Game.RunScene.StartLevel = options.Level;
        backend.Begin(runtime, log);
        input.Poll(runtime); // the screen size, before the first scene lays out its canvases
        if (!runtime.Scenes.LoadImmediately(options.Scene) && options.Scene != 0)
            runtime.Scenes.LoadImmediately(0);

        var pilot = options.Autoplay ? new AutoPilot(options.Seed ?? 1) : null;
        var controls = new WindowControls(renderer, runtime, options, log);
        double fps = Run(runtime, renderer, input, pilot, options, log, controls);
        controls.End();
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

    private static double Run(GameRuntime runtime, SceneRenderer renderer, DesktopInput input, AutoPilot? pilot, HostOptions options, DevLog log, WindowControls controls)
    {
        bool shotTaken = options.ScreenshotPath == null;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        int appliedRate = int.MinValue;
        while (!Raylib.WindowShouldClose())
        {
            int rate = options.Uncapped ? 0 : runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : 60;
            if (rate != appliedRate) { Raylib.SetTargetFPS(rate); appliedRate = rate; }
            controls.BeforeFrame();

            // A stall (window dragged, debugger) must not become one giant game step.
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.25f);
            if (!shotTaken && runtime.Time.UnscaledTime + dt >= options.ScreenshotAt)
            {
                renderer.CaptureTo = options.ScreenshotPath;
                shotTaken = true;
            }
            input.Poll(runtime);
            pilot?.Drive(runtime);
            runtime.Frame(dt);
            frames++;
            if (options.QuitAfter is float quit && runtime.Time.UnscaledTime >= quit) break;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (!shotTaken) log.Error("Ekran görüntüsü alınamadı: pencere erken kapandı");
        return seconds > 0 ? frames / seconds : 0;
    }

    private static string PreferencesPath()
        => Path.Combine(BackendStart.DataFolder(), "prefs.json");
}
