using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Vedozurod.Server.Web;

/// <summary>
/// The address of the live page that a visitor's phone can open, for its QR code: Web:PublicAddress when set; else the
/// address the screen was opened with, unless that is this machine's own (127.0.0.1, localhost), which no phone reaches;
/// then this machine's address on the local network, when the server listens there. Null when there is none.
/// </summary>
public sealed class PhoneAddress(IOptions<WebOptions> options, IServer server, TimeProvider time)
{
    private static readonly TimeSpan Remembered = TimeSpan.FromSeconds(10);
    private readonly Lock _gate = new();
    private (string? Address, long At)? _local;

    public string? For(HttpRequest request)
    {
        if (options.Value.PublicAddress is { Length: > 0 } configured) return configured;
        if (request.Host.HasValue && !IsThisMachine(request.Host.Host)) return $"{request.Scheme}://{request.Host}/canli";
        lock (_gate)
        {
            // Networks come and go (a laptop joins the festival's Wi-Fi); looked up again now and then, not on every read.
            if (_local is { } known && time.GetElapsedTime(known.At) < Remembered) return known.Address;
            var address = OnLocalNetwork();
            _local = (address, time.GetTimestamp());
            return address;
        }
    }

    private string? OnLocalNetwork()
    {
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var text in listening.OrderBy(a => a.StartsWith("https", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
        {
            BindingAddress bound;
            try
            {
                bound = BindingAddress.Parse(text);
            }
            catch (FormatException)
            {
                continue;
            }
            var host = bound.Host.Trim('[', ']');
            if (IsThisMachine(host)) continue;
            var any = host is "+" or "*" || (IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)));
            var shown = any ? MachineAddress()?.ToString() : bound.Host;
            if (shown != null) return $"{bound.Scheme}://{shown}:{bound.Port}/canli";
        }
        return null;
    }

    private static bool IsThisMachine(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The machine's IPv4 address on its local network: an interface with a gateway first, then a private range.</summary>
    public static IPAddress? MachineAddress()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up
                    && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                .SelectMany(n =>
                {
                    var p = n.GetIPProperties();
                    var gateway = p.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork && !g.Address.Equals(IPAddress.Any));
                    return p.UnicastAddresses.Select(u => (u.Address, Gateway: gateway));
                })
                .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address) && !IsLinkLocal(a.Address))
                .OrderByDescending(a => a.Gateway).ThenByDescending(a => IsPrivate(a.Address))
                .Select(a => a.Address).FirstOrDefault();
        }
        catch (NetworkInformationException)
        {
            return null;
        }
    }

    private static bool IsLinkLocal(IPAddress a) => a.GetAddressBytes() is [169, 254, ..];

    private static bool IsPrivate(IPAddress a) => a.GetAddressBytes() switch
    {
        [10, ..] => true,
        [172, var b, ..] => b is >= 16 and < 32,
        [192, 168, ..] => true,
        _ => false,
    };
}
