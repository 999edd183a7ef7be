/*
 * Pairs a stand with the server and follows it through play, restart, unpairing and a network
 * outage. Each test starts a MenuFixture, and Stand registers the stand's settings and switches
 * the link on for the fixture's current runtime. The tests then act from two sides: f.Stands plays
 * the console on the server, while stepping the host lets the game react. Server effects are
 * awaited with WaitFor, because answers arrive while frames run, and the screen is checked by
 * object name afterwards.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>A stand against the real embedded server: its pairing code, its own credential, its heartbeat, the offline mark and the operator panel.</summary>
public class StandLinkTests
{
    /// <summary>
    /// The settings are registered before Enable and kept in stand.json, apart from the player's
    /// preferences. The call has to be repeated after RestartGame, where it opens the same file and
    /// so finds the earlier pairing.
    /// </summary>
    private static StandLink Stand(MenuFixture f)
    {
        StandLink.Settings.Set(f.Runtime, new Preferences(f.Runtime.Log, Path.Combine(f.Folder, "stand.json")));
        StandLink.DetailText.Set(f.Runtime, () => "yüksek");
        KioskMode.Enable(f.Runtime);
        f.Prefs.SetInt("KVKK", 1);
        return StandLink.Enable(f.Runtime);
    }

    private static string Text(MenuFixture f, string name) => f.Runtime.Scenes.Find(name)!.GetComponent<UIText>()!.Text;

    /// <summary>
    /// False both for an object that is missing and for one that is inactive, whereas Text throws
    /// when its object is missing.
    /// </summary>
    private static bool Shown(MenuFixture f, string name) => f.Runtime.Scenes.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public async Task AStandShowsItsCodeUntilPairedKeepsItsCredentialThroughLogoutAndRestartAndEveryRunSaysWhichStandPlayedIt()
    {
        await using var f = await MenuFixture.StartAsync();
        var link = Stand(f);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => link.Code.Length == 6), "pairing code");
        // The wait ends on the link's own state, so one more frame lets the screen catch up with
        // it.
        f.Host.Step();
        Assert.True(Shown(f, "StantKodu"));
        // The code is shown in two groups of three: 123456 would read "123 456".
        Assert.Equal("Stant eşleştirme kodu: " + link.Code[..3] + " " + link.Code[3..], Text(f, "StantKoduYazi"));
        Assert.Equal("", f.Client.StandToken);

        Assert.NotNull(await f.Stands(s => s.ApproveAsync(link.Code, "Kordon Standı", TimeSpan.FromMinutes(15), default)));
        Assert.True(f.WaitFor(() => link.Paired), "paired");
        Assert.Equal("Kordon Standı", link.StandName);
        f.Host.Step();
        Assert.False(Shown(f, "StantKodu"));
        Assert.NotEqual("", f.Client.StandToken);
        // Its first heartbeat follows at once.
        Assert.True(f.WaitFor(() => f.Stands(s => s.ReadAsync(default)).Result.Single().LastBeat.Length > 0), "heartbeat");

        // A player's run at the stand is the stand's run.
        await f.SignedIn("kordon", 0);
        f.OpenMenu();
        f.EndRun(35, 3f);
        // The run has to be written before the server's count is read, or CountedRuns could still
        // lack it.
        Assert.True(f.WaitForRecorder(), "run written");
        var row = (await f.Stands(s => s.ReadAsync(default))).Single();
        Assert.Equal((1L, "Kordon Standı"), (row.CountedRuns, row.Name));

        // The logout clears the player's preferences; the stand keeps its own, across a restart too.
        f.Canvas.CikisYap();
        Assert.NotEqual("", f.Client.StandToken);
        f.RestartGame();
        link = Stand(f);
        f.OpenMenu();
        Assert.True(link.Paired);
        // Pairing is already known at this point, but the client's token is waited for separately.
        Assert.True(f.WaitFor(() => f.Client.StandToken.Length > 0));
        f.Host.Run(1f);
        Assert.False(Shown(f, "StantKodu"));

        // Unpaired in the console: the next heartbeat hears it, and the stand shows a new code.
        Assert.True(await f.Stands(s => s.UnpairAsync(row.No, default)));
        // Both conditions are awaited together, since losing the pairing and receiving a new code
        // need not happen in the same frame.
        Assert.True(f.WaitFor(() => !link.Paired && link.Code.Length == 6), "a new code after unpairing");
        Assert.Equal("", f.Client.StandToken);
        // Reading the file itself shows that the credential was emptied on disk too, so the next
        // start would not bring it back.
        Assert.Contains("Stant.Anahtar\":\"\"", await File.ReadAllTextAsync(Path.Combine(f.Folder, "stand.json")));
    }

    [Fact]
    public async Task WhileTheServerCannotBeReachedTheStandShowsOfflineAndItsOperatorPanelSaysWhatTheConsoleSees()
    {
        // The proxy lets the test cut the network, and the short timeout limits how long an
        // unanswered heartbeat is waited for.
        await using var f = await MenuFixture.StartAsync(proxied: true, timeout: TimeSpan.FromSeconds(2));
        var link = Stand(f);
        f.OpenMenu();
        Assert.True(f.WaitFor(() => link.Code.Length == 6));
        await f.Stands(s => s.ApproveAsync(link.Code, "Kordon Standı", TimeSpan.FromMinutes(15), default));
        Assert.True(f.WaitFor(() => link.Paired));
        Assert.False(Shown(f, "Cevrimdisi"));
        Assert.False(Shown(f, "OperatorPaneli"));

        // The same call opens and closes the panel; the second run of frames below gives its rows
        // time to fill.
        StandLink.ToggleOperatorPanel(f.Runtime);
        f.Host.Run(1f);
        Assert.True(Shown(f, "OperatorPaneli"));
        Assert.Equal("Kordon Standı", Text(f, "OperatorDeger0"));
        Assert.Equal("bağlı", Text(f, "OperatorDeger1"));
        Assert.Equal("0", Text(f, "OperatorDeger4"));
        // This text comes from the DetailText callback registered in Stand.
        Assert.Equal("yüksek", Text(f, "OperatorDeger7"));

        // The venue's network goes: the next heartbeat gets no answer.
        f.Proxy!.Plan = (_, _) => new Fault(DropRequest: true);
        Assert.True(f.WaitFor(() => Shown(f, "Cevrimdisi")), "offline mark");
        Assert.Equal("çevrimdışı", Text(f, "CevrimdisiYazi"));
        f.Host.Run(1f);
        Assert.Equal("çevrimdışı", Text(f, "OperatorDeger1"));
        // Still paired: an outage is not an unpairing.
        Assert.True(link.Paired);

        // A default Fault drops nothing, so the following heartbeats get their answers and the
        // mark goes away.
        f.Proxy.Plan = (_, _) => default;
        Assert.True(f.WaitFor(() => !Shown(f, "Cevrimdisi")), "back online");
        StandLink.ToggleOperatorPanel(f.Runtime);
        f.Host.Step();
        Assert.False(Shown(f, "OperatorPaneli"));
    }
}
