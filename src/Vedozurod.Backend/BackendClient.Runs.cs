namespace Vedozurod.Backend;

public sealed partial class BackendClient
{
    /// <summary>
    /// Sends a finished run's recording and claim (<see cref="RunEndpoints.kosuAPi_kosukayit"/>, with the
    /// player's token, or the run's <paramref name="ticket"/> in its place). Answers the server's reply (the run's number and
    /// state), or null when it failed.
    /// </summary>
    public void SubmitRun(KosuKaydi run, Action<KosuKaydiCevap?> done, string? ticket = null) =>
        SubmitRun(run, (answer, _) => done(answer), ticket);

    /// <summary>
    /// As <see cref="SubmitRun(KosuKaydi, Action{KosuKaydiCevap?}, string?)"/>, with the reply's status (0 without one);
    /// <paramref name="playedBy"/>, for an upload with the player's token, names the account that played the run (0: none).
    /// </summary>
    public void SubmitRun(KosuKaydi run, Action<KosuKaydiCevap?, int> done, string? ticket = null, long playedBy = 0)
    {
        var payload = Payload(run, typeof(KosuKaydi));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_kosukayit, payload, true, credentials, lines, ticket, playedBy);
            var answer = reply.Ok ? Parse<KosuKaydiCevap>(reply, lines) : null;
            return () => done(answer, reply.Status);
        }, () => done(null, 0));
    }

    /// <summary>Asks for a run ticket for the player (with their token); null when none came.</summary>
    public void RequestRunTicket(string player, Action<KosuBileti?> done)
    {
        var payload = Payload(new KosuBiletIstegi { kadi = player }, typeof(KosuBiletIstegi));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_kosubilet, payload, true, credentials, lines);
            var ticket = reply.Ok ? Parse<KosuBileti>(reply, lines) : null;
            return () =>
            {
                if (ticket is { Bilet.Length: 32 }) LearnAccount(credentials.PlayerToken, reply.Account);
                done(ticket is { Bilet.Length: 32 } ? ticket : null);
            };
        }, () => done(null));
    }

    /// <summary>Tells the server the ticket's run ended now. Sent once: a late end says nothing of the run's time.</summary>
    public void ReportRunEnded(string ticket, Action<bool>? done = null)
    {
        var payload = "{}"u8.ToArray();
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_kosubitti, payload, true, credentials, lines, ticket);
            return () => done?.Invoke(reply.Ok);
        }, () => done?.Invoke(false));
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

    /// <summary>The player's place on today's board (<see cref="RunEndpoints.kosuAPi_bugunkusira"/>, with their token); null when it could not be read.</summary>
    public void ReadTodayPlace(Action<BugunkuSira?> done)
    {
        var payload = "{}"u8.ToArray();
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_bugunkusira, payload, true, credentials, lines);
            var answer = reply.Ok ? Parse<BugunkuSira>(reply, lines) : null;
            return () => done(answer);
        }, () => done(null));
    }

    /// <summary>
    /// Adds one run to the player's record (<see cref="RunEndpoints.rekorAPi_kosuekle"/>, with the player's token). Send
    /// the same <see cref="KosuEkleme.kosuNo"/> again after a failure: the server adds a number once. With the run's
    /// <paramref name="ticket"/>, that is sent in place of the player's token; without one, <paramref name="playedBy"/> (when
    /// known) names the account that played the run, and the server refuses the run (410) when the name's account is another.
    /// </summary>
    public void AddRun(KosuEkleme run, Action<KosuEklemeSonucu> done, string? ticket = null, long playedBy = 0)
    {
        var payload = Payload(run, typeof(KosuEkleme));
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.rekorAPi_kosuekle, payload, true, credentials, lines, ticket, playedBy);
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

    /// <summary>The course of the day as the server counts it; null when the request failed or the answer does not hold together.</summary>
    public void ReadCourseOfDay(Action<GununParkuru?> done)
    {
        var payload = "{}"u8.ToArray();
        Start(async (credentials, lines) =>
        {
            var reply = await SendAsync(HttpMethod.Post, RunEndpoints.kosuAPi_gununparkuru, payload, true, credentials, lines);
            var course = reply.Ok ? Parse<GununParkuru>(reply, lines) : null;
            // The seed follows from the date; an answer where it does not is not ours to play.
            bool sound = course != null && CourseOfDay.ReadDate(course.Tarih) is { } day && CourseOfDay.SeedOf(day) == course.Tohum;
            return () => done(sound ? course : null);
        }, () => done(null));
    }
}
