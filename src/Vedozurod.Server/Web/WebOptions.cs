namespace Vedozurod.Server.Web;

/// <summary>Settings of the pages and the organisers' console.</summary>
public sealed class WebOptions
{
    public const string Section = "Web";

    /// <summary>
    /// The address the QR code opens (for example https://festival.example/canli); empty: the address the screen itself was
    /// opened with, or this machine's address on the local network when the screen was opened on this machine.
    /// </summary>
    public string PublicAddress { get; set; } = "";
    /// <summary>Requests from other machines reach only the live page; the embedded server sets it, listening on the local network for phones.</summary>
    public bool OtherMachinesSeeOnlyTheLivePage { get; set; }
    /// <summary>How long an organiser stays signed in.</summary>
    public TimeSpan ConsoleSessionLifetime { get; set; } = TimeSpan.FromHours(12);
    /// <summary>Console sign-in attempts per client address per minute.</summary>
    public int SignInsPerAddress { get; set; } = 10;
    /// <summary>Failed sign-ins of one account name, from any address, before each further one makes the name wait.</summary>
    public int SignInsPerAccount { get; set; } = 5;
    /// <summary>The longest such wait: the wait doubles with each failure up to this.</summary>
    public TimeSpan SignInDelayMax { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Every name on the live page as initials (an anonymous screen).</summary>
    public bool AnonymousScreen { get; set; }
    /// <summary>How long the live page shows a prize moment's winners card after it was frozen.</summary>
    public TimeSpan PrizeCardTime { get; set; } = TimeSpan.FromMinutes(10);
}
