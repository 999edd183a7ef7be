using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// One way of writing a waiting run to the server. It reports the outcome to its <see cref="RunOutbox"/>,
/// which decides what comes next.
/// </summary>
internal abstract class RunSender
{
    protected RunSender(RunOutbox outbox) => Outbox = outbox;

    protected RunOutbox Outbox { get; }

    public abstract void Send(BackendClient backend, WaitingRun run);

    // The menu's account manager of this game; another game in the same process has its own.
    protected UserManager? OwnUser() =>
        UserManager.instance is { } u && u.Runtime == Outbox.Runtime && !u.GameObject.IsDestroyed ? u : null;

    protected void ReportGameOver(BackendClient backend, UserManager? user, WaitingRun run, int total)
    {
        var summary = "Oyun Bitiş Ekranı BilgileriBu Tur Puan= " + run.Score.ToString(CultureInfo.InvariantCulture)
            + " toplamPuan= " + total.ToString(CultureInfo.InvariantCulture) + " koşu süresi= " + run.TimerText;
        var gameOver = new Events { kAdi = Outbox.Prefs.GetString("KullaniciAdi"), eventBaslik = "Oyun Bitti", eventIcerik = summary, eventTarih = DateText.Now(Outbox.Runtime.Clock) };
        if (user != null) user.RecordEvents(gameOver.kAdi, gameOver.eventBaslik, gameOver.eventIcerik, gameOver.eventTarih);
        else backend.Write(Endpoints.eventApi_eventTrigger, gameOver, _ => { }); // a run started without the menu has no account manager
    }

    protected static void LogRecordUpdated(DevLog log, BackendClient backend) =>
        log.Info("Record with ID " + backend.ServiceAccountId.ToString(CultureInfo.InvariantCulture) + " updated!");
}
