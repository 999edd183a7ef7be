namespace Vedozurod.Server.Storage;

/// <summary>The service sessions, by digest, with their expiry and the address that opened them.</summary>
internal sealed class SessionTable(GameDatabase db)
{
    private long _sessionsOpened;

    public Task OpenSessionAsync(string digest, string address, DateTimeOffset expiry, SessionCaps caps, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) =>
        {
            await Sql.ExecuteAsync(ct, c, "INSERT INTO \"ServisOturumlari\" (\"ozet\", \"adres\", \"bitis\") VALUES (@digest, @address, @expiry)", tx,
                ("digest", digest), ("address", address), ("expiry", GameDatabase.Stamp(expiry)));
            // One address keeps its newest sessions; a client whose session went this way logs in again.
            await Sql.ExecuteAsync(ct, c, $"""
                DELETE FROM "ServisOturumlari" WHERE "adres" = @address AND "no" <=
                    (SELECT "no" FROM "ServisOturumlari" WHERE "adres" = @address ORDER BY "no" DESC LIMIT 1 OFFSET {Math.Max(1, caps.PerAddress)})
                """, tx, ("address", address));
            // The whole table is trimmed now and then: counting it on every login would cost more than the overshoot.
            var opened = Interlocked.Increment(ref _sessionsOpened);
            if (opened % Math.Max(1, caps.Total / 100) == 0)
            {
                await Sql.ExecuteAsync(ct, c, "DELETE FROM \"ServisOturumlari\" WHERE \"bitis\" < @now", tx, ("now", db.Now()));
                await Sql.ExecuteAsync(ct, c, $"""
                    DELETE FROM "ServisOturumlari" WHERE "no" <=
                        (SELECT "no" FROM "ServisOturumlari" ORDER BY "no" DESC LIMIT 1 OFFSET {Math.Max(1, caps.Total)})
                    """, tx);
            }
            return 0;
        }, ct);

    public async Task<DateTimeOffset?> FindSessionAsync(string digest, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var expiry = await Sql.ScalarAsync(ct, c, "SELECT \"bitis\" FROM \"ServisOturumlari\" WHERE \"ozet\" = @digest", ("digest", digest));
        return expiry is string text ? DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
