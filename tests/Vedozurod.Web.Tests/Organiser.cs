using Vedozurod.Server.Cli;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>An organiser account made the way the organisers make one: with the tool, the password on standard input.</summary>
public static class Organiser
{
    public const string Name = "ayse";
    public const string Password = "festival-parola-1";

    public static async Task<(int Code, string Output, string Error)> AddAsync(TestServer server, string name = Name, string password = Password)
    {
        var settings = server.Settings.Where(s => (s.Key.StartsWith("Storage:") || s.Key.StartsWith("Limits:")) && s.Value != null)
            .Select(s => $"--{s.Key}={s.Value}");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await OrganiserTool.RunAsync(["duzenleyici-ekle", name, .. settings], output, error, new StringReader(password + "\n"));
        return (code, output.ToString(), error.ToString());
    }
}
