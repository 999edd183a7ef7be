using System.Globalization;
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>The command line: a scene to start in, automation (screenshot, quitting), seed and window size.</summary>
internal sealed class HostOptions
{
    public int Scene { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float ScreenshotAt { get; private set; } = 2f;
    public float? QuitAfter { get; private set; }
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Msaa { get; private set; }
    /// <summary>Draw as fast as possible instead of at the target rate, to measure headroom.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>Presses start and plays a little by itself, for looking at a run without hands.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Seconds without input on the menu before the attract show starts; 0 turns it off.</summary>
    public float AttractAfter { get; private set; } = 45f;
    /// <summary>A run recording the attract show plays instead of the server's best.</summary>
    public string? AttractRun { get; private set; }
    /// <summary>A run recording to play in the window instead of the game.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>How many times the recorded pace a replay plays at.</summary>
    public float ReplaySpeed { get; private set; } = 1f;
    /// <summary>Where to write the recording of the first run that ends (with its claim on the console).</summary>
    public string? RecordPath { get; private set; }
    public void ClearRecordPath() => RecordPath = null;

    /// <summary>The festival stand: full screen, idle timeouts, the attract run, Ctrl+Shift+Q to quit.</summary>
    public bool Kiosk { get; private set; }
    /// <summary>An installation the organisers pair and watch like a stand, without the kiosk's rules.</summary>
    public bool Stand { get; private set; }

    /// <summary>Level the run starts on, 1 to 4.</summary>
    public int Level { get; private set; } = 1;
    /// <summary>With --autoplay: stop dodging this many seconds into each run, so runs end and restart.</summary>
    public float? CrashAfter { get; private set; }
    /// <summary>With --autoplay: every other ended run goes back to the menu and starts again from there.</summary>
    public bool ViaMenu { get; private set; }
    /// <summary>Prints frame time percentiles, draw calls and vertices at the end.</summary>
    public bool Stats { get; private set; }
    /// <summary>Stores the detail setting (auto, low, high) before starting.</summary>
    public DetailSetting? Detail { get; private set; }

    /// <summary>Unknown or bad options are logged and skipped; the game still starts.</summary>
    public static HostOptions Parse(string[] args, DevLog log)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool used = true;
            switch (name)
            {
                case "--scene": o.Scene = Int(value, o.Scene); break;
                case "--screenshot": o.ScreenshotPath = value; break;
                case "--at": o.ScreenshotAt = Float(value, o.ScreenshotAt); break;
                case "--quit-after": o.QuitAfter = Float(value, o.QuitAfter ?? 0f); break;
                case "--seed": o.Seed = Int(value, 0); break;
                case "--width": o.Width = Math.Clamp(Int(value, o.Width), 160, 8192); break;
                case "--height": o.Height = Math.Clamp(Int(value, o.Height), 160, 8192); break;
                case "--msaa": o.Msaa = true; used = false; break;
                case "--uncapped": o.Uncapped = true; used = false; break;
                case "--autoplay": o.Autoplay = true; used = false; break;
                case "--replay": o.ReplayPath = value; break;
                case "--attract-after": o.AttractAfter = Float(value, o.AttractAfter); break;
                case "--attract-run": o.AttractRun = value; break;
                case "--replay-speed": o.ReplaySpeed = Math.Clamp(Float(value, 1f), 0.1f, 64f); break;
                case "--record": o.RecordPath = value; break;
                case "--level": o.Level = Math.Clamp(Int(value, 1), 1, 4); break;
                case "--stats": o.Stats = true; used = false; break;
                case "--crash-after": o.CrashAfter = Float(value, 5f); break;
                case "--via-menu": o.ViaMenu = true; used = false; break;
                case "--kiosk": o.Kiosk = true; used = false; break;
                case "--stand": o.Stand = true; used = false; break;
                case "--detail":
                    o.Detail = value switch { "auto" => DetailSetting.Auto, "low" => DetailSetting.Low, "high" => DetailSetting.High, _ => null };
                    if (o.Detail == null && value != null) log.Error($"Detail setting must be auto, low or high: {value}");
                    break;
                default: log.Error($"Unknown option skipped: {name}"); used = false; break;
            }
            if (used)
            {
                if (value == null) log.Error($"Option has no value: {name}");
                i++;
            }
        }
        return o;

        int Int(string? s, int fallback)
        {
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            log.Error($"Not a number: {s}");
            return fallback;
        }

        float Float(string? s, float fallback)
        {
            if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0) return v;
            log.Error($"Not a duration: {s}");
            return fallback;
        }
    }
}
