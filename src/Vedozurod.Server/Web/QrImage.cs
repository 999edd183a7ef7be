using QRCoder;

namespace Vedozurod.Server.Web;

/// <summary>The QR code of the page's address, drawn once per address.</summary>
public sealed class QrImage
{
    private readonly Lock _gate = new();
    private string _address = "";
    private byte[] _svg = [];

    public byte[] Svg(string address)
    {
        lock (_gate)
        {
            if (address != _address)
            {
                using var data = QRCodeGenerator.GenerateQrCode(address, QRCodeGenerator.ECCLevel.M);
                var svg = new SvgQRCode(data).GetGraphic(8, "#000000", "#ffffff", drawQuietZones: true);
                _svg = System.Text.Encoding.UTF8.GetBytes(svg);
                _address = address;
            }
            return _svg;
        }
    }
}
