/*
 * Keeps integers and strings in two in-memory dictionaries that answer all reads; the file is read
 * once, in the constructor. Each setter changes memory first and then calls Save, which writes
 * both dictionaries out whole and synchronously. A failed load or write of the kinds caught here
 * is logged instead of thrown, so memory can be ahead of the file.
 */
using System.Text.Json;

namespace Vedozurod.Engine;

/// <summary>
/// The stored preferences: integers and strings in one JSON file, rewritten atomically
/// (temporary file, then rename) on every change. A damaged file is logged and read as empty.
/// Without a file path the store lives in memory only (tests).
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DevLog _log;

    public Preferences(DevLog log, string? path = null)
    {
        _log = log;
        _path = path;
        if (path != null) Load(path);
    }

    public string? FilePath => _path;

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // A key set here holds one type: after SetString("a", "x"), SetInt("a", 1) makes
        // GetString("a") return its fallback.
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value ?? "";
        Save();
    }

    /// <summary>Forgets every key; the only way keys are removed.</summary>
    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        Save();
    }

    private sealed class FileShape
    {
        public Dictionary<string, int>? Ints { get; set; }
        public Dictionary<string, string>? Strings { get; set; }
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var shape = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(path));
            if (shape?.Ints != null) foreach (var kv in shape.Ints) _ints[kv.Key] = kv.Value;
            // Null values are skipped because GetString returns what it finds without a null
            // check.
            if (shape?.Strings != null) foreach (var kv in shape.Strings) if (kv.Value != null) _strings[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The damaged file itself stays on disk until the next Save replaces it.
            _ints.Clear();
            _strings.Clear();
            _log.Error($"Preferences file unreadable, starting empty: {e.GetType().Name}");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            var dir = Path.GetDirectoryName(_path);
            // A bare file name gives an empty directory, which CreateDirectory would reject with
            // an exception.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            var json = JsonSerializer.Serialize(new FileShape { Ints = _ints, Strings = _strings });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(json);
                w.Flush();
                // The writer's buffer must reach the stream before the stream is forced to disk,
                // and both must precede the rename, or a crash could leave an incomplete file
                // under the final name.
                fs.Flush(flushToDisk: true);
            }
            // Set before the move, so the file already has owner-only access when it takes its
            // final name.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new value stays in memory, and the next change writes it too.
            _log.Error($"Preferences file not written: {e.GetType().Name}");
        }
    }
}
