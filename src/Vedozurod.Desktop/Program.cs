using System.Diagnostics;
using Raylib_cs;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>
/// The program players start: a portrait window that runs the game. Options:
/// --scene N, --screenshot FILE --at SECONDS, --quit-after SECONDS (prints the average FPS),
/// --seed N, --width W --height H, --msaa, --uncapped.
/// </summary>
internal static partial class Program
{
    private static int Main(string[] args)
    {
        var log = new DevLog { Sink = line => Console.WriteLine(DevLog.Format(line)) };
        var options = HostOptions.Parse(args, log);

        if (!DisplayCheck.CanOpenWindow(out var why))
        {
            log.Error($"{why}; pencere açılamıyor. Ekransız bir makinede xvfb-run ile başlatın");
            return 1;
        }

        var flags = ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters, once
        Raylib.InitWindow(options.Width, options.Height, "Vedozurod");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Pencere açılamadı (ekran yok mu? xvfb-run ile deneyin)");
            return 1;
        }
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
        var input = new DesktopInput();

        DefineGameScenes(runtime);
        DefineExtraScenes(runtime);
        input.Poll(runtime); // the screen size, before the first scene lays out its canvases
        if (!runtime.Scenes.LoadImmediately(options.Scene) && options.Scene != 0)
            runtime.Scenes.LoadImmediately(0);

        double fps = Run(runtime, renderer, input, options, log);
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

    private static double Run(GameRuntime runtime, SceneRenderer renderer, DesktopInput input, HostOptions options, DevLog log)
    {
        bool shotTaken = options.ScreenshotPath == null;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        int appliedRate = int.MinValue;
        while (!Raylib.WindowShouldClose())
        {
            int rate = options.Uncapped ? 0 : runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : 60;
            if (rate != appliedRate) { Raylib.SetTargetFPS(rate); appliedRate = rate; }

            // A stall (window dragged, debugger) must not become one giant game step.
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.25f);
            if (!shotTaken && runtime.Time.Time + dt >= options.ScreenshotAt)
            {
                renderer.CaptureTo = options.ScreenshotPath;
                shotTaken = true;
            }
            input.Poll(runtime);
            runtime.Frame(dt);
            frames++;
            if (options.QuitAfter is float quit && runtime.Time.Time >= quit) break;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        if (!shotTaken) log.Error("Ekran görüntüsü alınamadı: pencere erken kapandı");
        return seconds > 0 ? frames / seconds : 0;
    }

    private static string PreferencesPath()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                        "Vedozurod", "prefs.json");

    /// <summary>Scenes for trying the host on its own; absent in a build without them.</summary>
    static partial void DefineExtraScenes(GameRuntime runtime);
}
