using System.Globalization;
using System.Text;
using Vedozurod.Engine;

namespace Vedozurod.Server.Web;

/// <summary>The QR code of the page's address as an SVG picture, drawn once per address with the game's own encoder.</summary>
public sealed class QrImage
{
    private const int PixelsPerModule = 8;

    private readonly Lock _gate = new();
    private string _address = "";
    private byte[] _svg = [];

    public byte[] Svg(string address)
    {
        lock (_gate)
        {
            if (address != _address)
            {
                _svg = Encoding.UTF8.GetBytes(Draw(QrCode.Encode(address)));
                _address = address;
            }
            return _svg;
        }
    }

    // Dark modules as one path of horizontal runs, on white with the quiet zone; an address too long for
    // any code gives the white square alone.
    internal static string Draw(QrCode? code)
    {
        int quiet = QrCode.QuietZone, side = (code?.Size ?? 21) + 2 * quiet;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{side * PixelsPerModule}\" height=\"{side * PixelsPerModule}\" viewBox=\"0 0 {side} {side}\" shape-rendering=\"crispEdges\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"{side}\" height=\"{side}\" fill=\"#ffffff\"/>");
        if (code != null)
        {
            svg.Append("<path fill=\"#000000\" d=\"");
            for (int y = 0; y < code.Size; y++)
                for (int x = 0; x < code.Size; x++)
                {
                    if (!code[x, y] || code[x - 1, y]) continue;
                    int run = 1;
                    while (code[x + run, y]) run++;
                    svg.Append(CultureInfo.InvariantCulture, $"M{x + quiet},{y + quiet}h{run}v1h-{run}z");
                }
            svg.Append("\"/>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }
}
