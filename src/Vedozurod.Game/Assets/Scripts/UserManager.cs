using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The account state of the menu, kept alive into the run scene. Its server work arrives with the
/// account screens; until then the run's calls land here and are only logged.
/// </summary>
public sealed class UserManager : Component
{
    public static UserManager? instance;

    public int toplamPuan;
    public int enYuksekPuan;
    public string kosuSuresi = "";

    protected override void Awake() => instance = this;

    public void RecordEvents(string _kAdi, string _eventBaslik, string _eventIcerik, string _eventTarih)
        => Log.Info($"Olay kaydı bekliyor: {_eventBaslik}");

    public void RecordYenileme() => Log.Info("Rekor güncellemesi bekliyor");
}
