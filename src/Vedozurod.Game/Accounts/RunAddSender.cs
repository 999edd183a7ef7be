using System.Globalization;
using Vedozurod.Backend;

namespace Vedozurod.Game;

/// <summary>
/// Sends a run to the server's run add with its number, again and again until an answer comes: the
/// server does the adding and adds a number once, so another device of the same player recording runs
/// meanwhile loses nothing, and a lost answer counts nothing twice. A server from before the run add
/// answers 404; the run then goes the read-then-write way, unless an earlier attempt may have added it.
/// </summary>
internal sealed class RunAddSender : RunSender
{
    private readonly ReadThenWriteSender _fallback;

    public RunAddSender(RunOutbox outbox, ReadThenWriteSender fallback) : base(outbox) => _fallback = fallback;

    public override void Send(BackendClient backend, WaitingRun run)
    {
        var request = new KosuEkleme { kadi = run.Player, kosuNo = run.RunNumber, puan = run.Score, kosuSuresi = run.TimerText };
        bool ticketed = run.Ticket.Length > 0;
        backend.AddRun(request, result =>
        {
            switch (result.Durum)
            {
                // The ticket's account is gone (a later one of the same name is not the run's), or the ticket added another run.
                case KosuEklemeDurumu.Reddedildi when ticketed && (result.Status == 403 || result.Neden.Contains("ticket added another run", StringComparison.Ordinal)):
                    Outbox.Refused(run, $"{result.Status.ToString(CultureInfo.InvariantCulture)} {result.Neden}");
                    break;
                // Played by an account of this name that is gone: the login it waited for is another account's.
                case KosuEklemeDurumu.Reddedildi when !ticketed && result.Status == 410:
                    Outbox.Refused(run, $"{result.Status.ToString(CultureInfo.InvariantCulture)} {result.Neden}");
                    break;
                case KosuEklemeDurumu.SunucuBilmiyor when ticketed:
                    Outbox.Failed(run, "not added (the server has no run add)");
                    break;
                case KosuEklemeDurumu.Eklendi:
                case KosuEklemeDurumu.ZatenEklenmisti:
                    Added(backend, run, result.Kayit!);
                    break;
                case KosuEklemeDurumu.SunucuBilmiyor when !run.AddOutcomeUnknown:
                    Outbox.Log.Info("The server has no run add; the record will be read and written");
                    _fallback.Send(backend, run);
                    break;
                case KosuEklemeDurumu.SunucuBilmiyor:
                    // An earlier attempt may have reached a newer server (servers being replaced one by one):
                    // the old path would add it again, so this run waits for a server that knows the run add.
                    Outbox.Failed(run, "not added (the server has no run add)");
                    break;
                case KosuEklemeDurumu.Reddedildi:
                    Outbox.Failed(run, $"refused ({result.Status.ToString(CultureInfo.InvariantCulture)} {result.Neden})");
                    break;
                default:
                    if (!run.AddOutcomeUnknown)
                    {
                        run.AddOutcomeUnknown = true;
                        Outbox.Save();
                    }
                    Outbox.Failed(run, "not written");
                    break;
            }
        }, ticketed ? run.Ticket : null, ticketed ? 0 : run.Account);
    }

    // The server added the run (now, or at an attempt whose answer was lost): its record is the truth.
    private void Added(BackendClient backend, WaitingRun run, Siralama row)
    {
        LogRecordUpdated(Outbox.Log, backend);
        run.TargetTotal = row.toplamPuan;
        run.TargetBest = row.puanRekoru;
        var user = OwnUser();
        user?.KosuEklendi(run.Player, row.toplamPuan, row.puanRekoru, row.kosuSuresi);
        ReportGameOver(backend, user, run, row.toplamPuan);
        Outbox.Written(run);
    }
}
