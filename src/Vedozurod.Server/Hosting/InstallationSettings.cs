/*
 * Creates, stores and reloads the random identity that a server and its client must agree on.
 * LoadOrCreate is the way in: it returns a usable file's values, or generates a set and puts it in
 * place by renaming a finished temporary file. When several processes start together, the first
 * rename wins and the others read its file. ApplyTo and ToClientSettings then hand the same five
 * values to the server's options and to the game's client.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Vedozurod.Backend;

namespace Vedozurod.Server.Hosting;

/// <summary>
/// The application id, keys and service account of one installation: made once at random, kept in
/// the data folder in a file that only the user can read, and shared by the embedded server and its client.
/// </summary>
public sealed class InstallationSettings
{
    public const string FileName = "server-settings.json";
    private const string Alphanumerics = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string ApplicationId { get; set; } = "";
    public string SharedKey1 { get; set; } = "";
    public string SharedKey2 { get; set; } = "";
    public string ServiceUserName { get; set; } = "";
    public string ServicePassword { get; set; } = "";

    public static InstallationSettings Generate() => new()
    {
        ApplicationId = Random(4),
        SharedKey1 = Random(32),
        SharedKey2 = Random(16),
        ServiceUserName = Random(8),
        ServicePassword = Random(8),
    };

    /// <summary>Reads the folder's settings, or writes new ones; a damaged file is set aside and replaced.</summary>
    public static InstallationSettings LoadOrCreate(string folder, Action<string>? log = null)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var read = JsonSerializer.Deserialize<InstallationSettings>(File.ReadAllBytes(path), Json);
                // Valid JSON is not enough: a literal null, or an empty id, user name or password,
                // also falls through to replacement. The shared keys are not checked.
                if (read is { ApplicationId.Length: > 0, ServiceUserName.Length: > 0, ServicePassword.Length: > 0 })
                {
                    return read;
                }
            }
            catch (JsonException)
            {
            }
            var aside = path + ".damaged";
            // Frees the name for the new file, since the later move does not overwrite. Only one
            // damaged copy is kept. A read that fails with an I/O error never gets here; it goes
            // to the caller.
            File.Move(path, aside, overwrite: true);
            log?.Invoke($"Installation settings were unreadable and were replaced (old file: {aside})");
        }

        var created = Generate();
        var temp = path + "." + Random(6) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Set at creation, so the file never exists with wider permissions; setting this
            // property on Windows throws.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var f = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(f, created, Json);
            // The content must reach the disk before the rename, or a crash could leave the final
            // name on an incomplete file.
            f.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made them first: use those.
            File.Delete(temp);
            return LoadOrCreate(folder, log);
        }
        return created;
    }

    /// <summary>
    /// Overwrites all five values, set or not; ServerConfiguration.CompleteApp calls it only when
    /// the id and service account are all empty.
    /// </summary>
    public void ApplyTo(AppOptions app)
    {
        app.Id = ApplicationId;
        app.SharedKey1 = SharedKey1;
        app.SharedKey2 = SharedKey2;
        app.ServiceUserName = ServiceUserName;
        app.ServicePassword = ServicePassword;
    }

    public BackendSettings ToClientSettings(string baseAddress) => new()
    {
        BaseAddress = baseAddress,
        ApplicationId = ApplicationId,
        SharedKey1 = SharedKey1,
        SharedKey2 = SharedKey2,
        ServiceUserName = ServiceUserName,
        ServicePassword = ServicePassword,
    };

    private static string Random(int length) => RandomNumberGenerator.GetString(Alphanumerics, length);
}
