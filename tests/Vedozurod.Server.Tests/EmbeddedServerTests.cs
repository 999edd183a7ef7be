/*
 * Starts the embedded server on a temporary data folder and logs in with the client settings it
 * hands out. One test starts it twice on the same folder to see that credentials and player data
 * last; the other puts an unreadable settings file there first. Each server is disposed before its
 * folder is deleted.
 */
using Vedozurod.Backend;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class EmbeddedServerTests
{
    [Fact]
    public async Task TheEmbeddedServerKeepsItsSettingsAndDataInTheDataFolderAcrossStarts()
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-embedded-").FullName;
        try
        {
            BackendSettings first;
            // The block ends the first server before the second start, so what the second one
            // knows can only come from the folder.
            await using (var server = await EmbeddedServer.StartAsync(folder, default))
            {
                first = server.ClientSettings;
                Assert.StartsWith("http://127.0.0.1:", server.BaseAddress);
                Assert.Equal((4, 32, 16, 8, 8), (first.ApplicationId.Length, first.SharedKey1.Length, first.SharedKey2.Length,
                    first.ServiceUserName.Length, first.ServicePassword.Length));
                using var game = new TestPlayer(first);
                Assert.True(await game.ServiceLogin(first.ServiceUserName, first.ServicePassword));
                Assert.True(await game.Register("kalici", "k1"));
            }

            if (!OperatingSystem.IsWindows())
            {
                // On Unix both files must be readable and writable by their owner alone (mode
                // 600), as they hold the service password and the players' data.
                foreach (var file in new[] { InstallationSettings.FileName, "vedozurod.db" })
                {
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, file)));
                }
            }

            await using (var again = await EmbeddedServer.StartAsync(folder, default))
            {
                var settings = again.ClientSettings;
                // The same id and credentials must come back; newly generated ones would lock out
                // clients set up after the first start.
                Assert.Equal((first.ApplicationId, first.ServiceUserName, first.ServicePassword),
                    (settings.ApplicationId, settings.ServiceUserName, settings.ServicePassword));
                using var game = new TestPlayer(settings);
                Assert.True(await game.ServiceLogin(settings.ServiceUserName, settings.ServicePassword));
                // The record shows that the player's row was kept, and the login that the password
                // still matches.
                Assert.True((await game.Record("kalici")).HasData);
                Assert.True(await game.Login("kalici", "k1"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task DamagedInstallationSettingsAreSetAsideAndReplaced()
    {
        var folder = Directory.CreateTempSubdirectory("vedozurod-embedded-").FullName;
        try
        {
            // Not valid JSON, so the server cannot load it and has to make new settings.
            await File.WriteAllTextAsync(Path.Combine(folder, InstallationSettings.FileName), "{ not json");

            await using var server = await EmbeddedServer.StartAsync(folder, default);
            using var game = new TestPlayer(server.ClientSettings);

            Assert.True(await game.ServiceLogin(server.ClientSettings.ServiceUserName, server.ClientSettings.ServicePassword));
            // The damaged file is kept under another name, so its content is not lost when new
            // settings are written.
            Assert.True(File.Exists(Path.Combine(folder, InstallationSettings.FileName + ".damaged")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
