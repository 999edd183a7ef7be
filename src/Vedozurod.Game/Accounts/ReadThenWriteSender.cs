using System.Globalization;
using Vedozurod.Backend;

namespace Vedozurod.Game;

/// <summary>
/// The way to a server from before the run add: the run's new values are fixed once, from the larger
/// of what this device knows and the record just read, and written as they are until the server holds
/// them (a reply lost after the server stored them is caught by reading the record again before the
/// next attempt). A run whose values were fixed that way stays on this path.
/// </summary>
internal sealed class ReadThenWriteSender : RunSender
{
    public ReadThenWriteSender(RunOutbox outbox) : base(outbox) { }

    public override void Send(BackendClient backend, WaitingRun run) =>
        backend.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = run.Player },
            (row, found) => RecordRead(backend, run, row, found), () => Outbox.Failed(run, "not read"));

    private void RecordRead(BackendClient backend, WaitingRun run, Siralama? row, bool found)
    {
        var prefs = Outbox.Prefs;
        if (!found || row == null)
        {
            Outbox.Dropped(run.Player);
            if (prefs.GetInt("OtoGiris") == 1 && prefs.GetString("KullaniciAdi").ToLower(CultureInfo.CurrentCulture) == run.Player)
            {
                // The player no longer exists on the server: this device forgets the login.
                Outbox.Log.Info("No record found, login ended: " + run.Player);
                prefs.DeleteAll();
                backend.PlayerToken = "";
                OwnUser()?.DegerleriSifirla();
            }
            return;
        }
        if (run.HasTarget)
        {
            if (row.toplamPuan >= run.TargetTotal && row.puanRekoru >= run.TargetBest && row.kosuSuresi == run.TimerText)
            {
                Outbox.Written(run);
                return;
            }
        }
        else
        {
            var known = Outbox.Known(run.Player);
            int total = Math.Max(known.Total, row.toplamPuan), best = Math.Max(known.Best, row.puanRekoru);
            var user = OwnUser();
            if (user != null && user.DegerlerinSahibi == run.Player)
            {
                total = Math.Max(total, user.toplamPuan);
                best = Math.Max(best, user.enYuksekPuan);
            }
            run.TargetTotal = (int)Math.Min(int.MaxValue, (long)total + run.Score);
            run.TargetBest = Math.Max(best, run.Score);
            run.HasTarget = true;
            Outbox.Save();
            user?.KosuEklendi(run.Player, run.TargetTotal, run.TargetBest, run.TimerText);
            ReportGameOver(backend, user, run, run.TargetTotal);
        }
        var recordRow = new Siralama { kadi = run.Player, kosuSuresi = run.TimerText, toplamPuan = run.TargetTotal, puanRekoru = run.TargetBest };
        backend.Update(Endpoints.rekorAPi_rekorislemleri, recordRow, [], ok =>
        {
            if (ok)
            {
                LogRecordUpdated(Outbox.Log, backend);
                Outbox.Written(run);
            }
            else
            {
                Outbox.Failed(run, "not written");
            }
        });
    }
}
