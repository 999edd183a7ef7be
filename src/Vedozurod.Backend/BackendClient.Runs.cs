namespace Vedozurod.Backend;

public sealed partial class BackendClient
{
    /// <summary>
    /// Sends a finished run's recording and claim (<see cref="RunEndpoints.kosuAPi_kosukayit"/>, with the
    /// player's token). Answers the server's reply (the run's number and state), or null when it failed.
    /// </summary>
    public void SubmitRun(KosuKaydi run, Action<KosuKaydiCevap?> done)
    {
        var payload = Payload(run, typeof(KosuKaydi));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_kosukayit, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<KosuKaydiCevap>(reply, lines) : null;
            return () => done(answer);
        }, () => done(null));
    }

    /// <summary>The day's best verified run with its recording, or null when there is none or the request failed.</summary>
    public void ReadDaysBestRun(Action<GununKosusu?> done)
    {
        var payload = "{}"u8.ToArray();
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_gununkosusu, payload, true, credentials, lines);
            var found = reply.Ok ? Parse<FindReply<GununKosusu>>(reply, lines) : null;
            return () => done(found is { Found: true } ? found.Row : null);
        }, () => done(null));
    }
}
