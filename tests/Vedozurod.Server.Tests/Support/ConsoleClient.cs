/*
 * Plays the organiser's side of a test over HTTP. SignInAsync is the only way to get an instance:
 * it stores the organiser, logs in, and keeps the cookie and form key on one HttpClient that the
 * other methods share. Paths are given relative to the console's API.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Server.Security;
using Vedozurod.Server.Web;

namespace Vedozurod.Server.Tests.Support;

/// <summary>An organiser signed in to the console over HTTP, as the console's page calls it: the cookie and the form key.</summary>
public sealed class ConsoleClient : IDisposable
{
    private readonly HttpClient _http;

    private ConsoleClient(HttpClient http) => _http = http;

    public static async Task<ConsoleClient> SignInAsync(TestServer server, string name = "ayse", string password = "festival-parola-1")
    {
        await server.Services.GetRequiredService<WebStore>().SetOrganiserAsync(name, PasswordHasher.Hash(password, 1000), default);
        // The cookie container keeps what the login reply sets and sends it with later requests.
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(server.BaseAddress) };
        var reply = await http.PostAsJsonAsync("yonetim/api/giris", new { ad = name, parola = password });
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var key = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("anahtar").GetString()!;
        // The key is known only from the login reply; as a default header it goes with each later
        // request.
        http.DefaultRequestHeaders.Add(OrganiserAuth.FormKeyHeader, key);
        return new ConsoleClient(http);
    }

    /// <summary>
    /// Demands 200, so a refused read fails the test here.
    /// </summary>
    public async Task<JsonElement> GetAsync(string path)
    {
        var reply = await _http.GetAsync("yonetim/api/" + path);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadFromJsonAsync<JsonElement>();
    }

    public Task<string> GetTextAsync(string path) => _http.GetStringAsync("yonetim/api/" + path);

    /// <summary>
    /// The reply comes back unchecked, so that tests can assert refusals as well as successes.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, object body) => _http.PostAsJsonAsync("yonetim/api/" + path, body);

    public Task<HttpResponseMessage> DeleteAsync(string path) => _http.DeleteAsync("yonetim/api/" + path);

    public void Dispose() => _http.Dispose();
}
