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

    /// <summary>The state the server keeps of an upload (<see cref="RunEndpoints.kosuAPi_kosudurumu"/>); null when it could not be read.</summary>
    public void ReadRunState(long id, Action<KosuKaydiCevap?> done)
    {
        var payload = Payload(new KosuDurumSorgusu { Id = id }, typeof(KosuDurumSorgusu));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_kosudurumu, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<KosuKaydiCevap>(reply, lines) : null;
            return () => done(answer);
        }, () => done(null));
    }

    /// <summary>
    /// Adds one run to the player's record (<see cref="RunEndpoints.rekorAPi_kosuekle"/>, with the player's token). Send
    /// the same <see cref="KosuEkleme.kosuNo"/> again after a failure: the server adds a number once.
    /// </summary>
    public void AddRun(KosuEkleme run, Action<KosuEklemeSonucu> done)
    {
        var payload = Payload(run, typeof(KosuEkleme));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<KosuEklemeCevap>(reply, lines) : null;
            var result = answer is { Row: { } row } ? new KosuEklemeSonucu(answer.Eklendi ? KosuEklemeDurumu.Eklendi : KosuEklemeDurumu.ZatenEklenmisti, row, reply.Status)
                : reply.Status == 404 ? new KosuEklemeSonucu(KosuEklemeDurumu.SunucuBilmiyor, null, 404, reply.Reason)
                : reply.Status is >= 400 and < 500 ? new KosuEklemeSonucu(KosuEklemeDurumu.Reddedildi, null, reply.Status, reply.Reason)
                : new KosuEklemeSonucu(KosuEklemeDurumu.Basarisiz, null, reply.Status, reply.Reason);
            return () => done(result);
        }, () => done(new KosuEklemeSonucu(KosuEklemeDurumu.Basarisiz)));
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
