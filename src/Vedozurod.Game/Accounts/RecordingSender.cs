using System.Globalization;
using Vedozurod.Backend;

namespace Vedozurod.Game;

/// <summary>
/// Sends an added run's recording for the server to play again, from the run's entry in the outbox and with its
/// ticket, until the server holds it: a venue's outage delays the check, never loses it. A refusal for good (the
/// recording cannot be this run's, its ticket took another, or the account that played it is gone) lets it go.
/// </summary>
internal sealed class RecordingSender(RunOutbox outbox) : RunSender(outbox)
{
    public override void Send(BackendClient backend, WaitingRun run)
    {
        var upload = new KosuKaydi { kadi = run.Player, puan = run.Score, kosuSuresi = run.TimerText, bitisKaresi = run.EndFrame, kayit = run.Recording ?? [] };
        backend.SubmitRun(upload, (answer, status) =>
        {
            if (answer != null)
            {
                if (run.Check != null) (run.Check.Id, run.Check.State) = (answer.Id, answer.Durum);
                Outbox.Log.Info($"Run recording sent: {answer.Id.ToString(CultureInfo.InvariantCulture)} ({answer.Durum}{(answer.Neden.Length > 0 ? ", " + answer.Neden : "")})");
                Outbox.RecordingDone(run);
            }
            // 410: played by an account of this name that is gone; the login it waited for is another account's.
            else if (status is 400 or 403 or 409 or 410 or 415)
            {
                Outbox.Log.Error($"Run recording refused ({status.ToString(CultureInfo.InvariantCulture)}), not sent again");
                if (run.Check != null) run.Check.State = KosuDurumu.KontrolEdilmedi;
                Outbox.RecordingDone(run);
            }
            else Outbox.Failed(run, "recording not sent");
        }, run.Ticket.Length > 0 ? run.Ticket : null, run.Ticket.Length > 0 ? 0 : run.Account);
    }
}
