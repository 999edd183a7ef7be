/*
 * Appends activity events for players who prove their name with a token digest, and counts the
 * stored rows; appending reports no ranking touch.
 */
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>The game's activity log: written with the player's token, never read back by the game.</summary>
internal sealed class EventTable(GameDatabase db)
{
    public async Task<long?> AppendEventAsync(Events row, string tokenHash, CancellationToken ct)
    {
        var sql = $"""
            INSERT INTO "Events" ("kAdi", "eventBaslik", "eventIcerik", "eventTarih", "alinma")
            SELECT @name, @title, @text, @date, @receivedAt WHERE {AccountTables.TokenMatches} RETURNING "id"
            """;
        return await db.WriteAsync(async (c, tx, ranking) =>
        {
            var result = await Sql.ScalarAsync(ct, c, sql, tx, ("name", row.kAdi), ("title", row.eventBaslik), ("text", row.eventIcerik),
                ("date", row.eventTarih), ("receivedAt", db.Now()), ("digest", tokenHash));
            // When the token does not match, no row is inserted and RETURNING yields nothing,
            // which becomes null.
            return result is null or DBNull ? (long?)null : Convert.ToInt64(result);
        }, ct);
    }

    public async Task<long> CountEventsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return Convert.ToInt64(await Sql.ScalarAsync(ct, c, "SELECT COUNT(*) FROM \"Events\""));
    }
}
