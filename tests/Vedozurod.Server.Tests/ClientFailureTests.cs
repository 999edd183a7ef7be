/*
 * Runs the backend client against servers that hang, answer rubbish, shut down midway or were
 * never there, and checks that its calls come back with their failure answers instead of throwing.
 * A test sets up one fault, drives the client through a TestPlayer, and in most cases hands that
 * player to AssertFailureAnswers, which puts it through one fixed set of reads and writes. Where
 * the fault is to hit the table operations alone, the service login has to succeed first.
 */
using System.Net;
using System.Net.Sockets;
using Vedozurod.Backend;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

/// <summary>Each way a server can fail gives the client's failure answers: false, an empty list, or no answer for a read one.</summary>
public class ClientFailureTests
{
    /// <summary>
    /// Bounds the wait on a server that hangs, since such a call ends only when the client gives
    /// up.
    /// </summary>
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromMilliseconds(400);

    [Theory]
    [InlineData(FaultyServer.Hangs)]
    [InlineData(FaultyServer.Garbage)]
    [InlineData(FaultyServer.WrongShape)]
    [InlineData(FaultyServer.Fails)]
    public async Task AMisbehavingServerGivesTheFailureAnswers(string mode)
    {
        // Without sessionToo the session endpoint still works, so the login below can succeed and
        // the fault shows in the table operations.
        await using var server = await FaultyServer.StartAsync(mode);
        using var game = new TestPlayer(Settings(server.BaseAddress));
        // The short time-out is for the faults; a cold server on a busy machine may miss it once at the login.
        bool loggedIn = false;
        for (int attempt = 0; attempt < 3 && !loggedIn; attempt++) loggedIn = await game.ServiceLogin();
        Assert.True(loggedIn);

        await AssertFailureAnswers(game);
    }

    [Theory]
    [InlineData(FaultyServer.Hangs)]
    [InlineData(FaultyServer.Garbage)]
    [InlineData(FaultyServer.Fails)]
    public async Task AServiceLoginToAMisbehavingServerAnswersFalse(string mode)
    {
        // With sessionToo the fault covers the login itself, so one attempt must answer false.
        await using var server = await FaultyServer.StartAsync(mode, sessionToo: true);
        using var game = new TestPlayer(Settings(server.BaseAddress));

        Assert.False(await game.ServiceLogin());
        Assert.False(game.Client.IsLoggedIn);
    }

    [Fact]
    public async Task AServerThatWentAwayGivesTheFailureAnswers()
    {
        var server = await TestServer.StartAsync(Backends.Sqlite);
        // A refused connection fails at once; the usual time-out leaves room for a cold server's first answer.
        using var game = new TestPlayer(server.ClientSettings());
        Assert.True(await game.ServiceLogin());
        // The server goes only after the login, so the client still holds a session when its calls
        // start to fail.
        await server.DisposeAsync();

        await AssertFailureAnswers(game);
        Assert.False(await game.ServiceLogin());
    }

    [Fact]
    public async Task ADeadPortAndASocketThatNeverAnswersMakeTheServiceLoginFail()
    {
        // Port 0 lets the system pick a free port. Nothing accepts on this listener, yet the
        // system completes the connection, so the client connects and then waits until its
        // time-out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using (var silent = new TestPlayer(Settings($"http://127.0.0.1:{port}/")))
        {
            Assert.False(await silent.ServiceLogin());
            Assert.Contains(silent.Loop.Log, l => l.Kind == BackendLogKind.Error && l.Text.Contains("timed out"));
        }
        // Stopping the listener turns the same port from silent to refusing, so this must come
        // before the second player's login.
        listener.Stop();

        using var dead = new TestPlayer(Settings($"http://127.0.0.1:{port}/"));
        Assert.False(await dead.ServiceLogin());
        await AssertFailureAnswers(dead);
    }

    [Theory]
    [InlineData("http://example.org/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not an address")]
    [InlineData("")]
    public async Task ABaseAddressThatIsNeitherHttpsNorLoopbackIsRefusedWithoutARequest(string address)
    {
        using var game = new TestPlayer(Settings(address));

        Assert.False(await game.ServiceLogin());
        Assert.Contains(game.Loop.Log, l => l.Kind == BackendLogKind.Error && l.Text.Contains("not configured"));
    }

    [Fact]
    public async Task TableOperationsBeforeAServiceLoginFailLikeAnyRequest()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var game = server.NewPlayer();

        // The server is healthy here; the missing login alone makes these calls fail.
        await AssertFailureAnswers(game);
        Assert.All(game.Loop.Log, l => Assert.Contains("no service login", l.Text));
    }

    /// <summary>
    /// Expects a player that has not written anything successfully yet: the last two checks want
    /// the written id still 0 and the stored token still empty.
    /// </summary>
    private static async Task AssertFailureAnswers(TestPlayer game)
    {
        Assert.Empty(await game.Ranking());
        Assert.Empty(await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = "a", Sifre = "b" }));
        await game.ReadOneExpectingNoAnswer(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = "a" });
        Assert.False(await game.RegisterAccount("a", "b"));
        Assert.False(await game.Event("a"));
        Assert.False(await game.SaveRecord("a", "00:01 Saniye", 1, 1));
        Assert.Equal(0, game.Client.LastWrittenId);
        Assert.Equal("", game.StoredToken);
    }

    private static BackendSettings Settings(string address) => new()
    {
        BaseAddress = address,
        ApplicationId = TestServer.AppId,
        ServiceUserName = TestServer.ServiceUser,
        ServicePassword = TestServer.ServicePassword,
        Timeout = ShortTimeout,
    };
}
