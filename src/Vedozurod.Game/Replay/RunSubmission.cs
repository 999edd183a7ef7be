using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Sends the finished run's recording with the record update, so the server can play it again. Runs
/// only where a host records (<see cref="RunRecorder.Live"/>); a replay records nothing and sends nothing.
/// </summary>
public static class RunSubmission
{
    public static void Send(string playerName, int gold, string timeText, DevLog log)
    {
        var tape = RunRecorder.Live.Value?.Take();
        var client = GameBackend.Client;
        if (tape == null || client == null) return;
        var run = new KosuKaydi { kadi = playerName, puan = gold, kosuSuresi = timeText, bitisKaresi = tape.EndFrame, kayit = tape.Recording };
        var check = new RunCheck();
        if (GameRuntime.Current != null) RunCheck.Latest.Value = check;
        client.SubmitRun(run, answer =>
        {
            if (answer == null) check.State = KosuDurumu.KontrolEdilmedi;
            else (check.Id, check.State) = (answer.Id, answer.Durum);
            if (answer == null) log.Error("Run recording not sent");
            else log.Info($"Run recording sent: {answer.Id} ({answer.Durum}{(answer.Neden.Length > 0 ? ", " + answer.Neden : "")})");
        });
    }
}
