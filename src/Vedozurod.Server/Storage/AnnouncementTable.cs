/*
 * Lists, adds and deletes announcement rows. The read opens its own connection, while both writes
 * go through the shared write transactions of GameDatabase; neither reports a ranking touch, so
 * announcements leave the ranking version alone.
 */
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>The organisers' announcements the game and the live screen show.</summary>
internal sealed class AnnouncementTable(GameDatabase db)
{
    public async Task<List<Duyurular>> ReadAnnouncementsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Sorted by id, not by "tarih", which holds whatever text the caller passed in.
        await using var cmd = Sql.Command(c, "SELECT \"id\", \"duyuruAdi\", \"duyuruAciklama\", \"tarih\" FROM \"Duyurular\" ORDER BY \"id\" DESC");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Duyurular>();
        while (await r.ReadAsync(ct))
        {
            rows.Add(new Duyurular { id = Convert.ToInt32(r.GetValue(0)), duyuruAdi = r.GetString(1), duyuruAciklama = r.GetString(2), tarih = r.GetString(3) });
        }
        return rows;
    }

    /// <summary>
    /// Answers with the new row's id, which RETURNING hands back from the INSERT itself, so no
    /// second query is needed.
    /// </summary>
    public Task<long> AddAnnouncementAsync(Duyurular row, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) => Convert.ToInt64(await Sql.ScalarAsync(ct, c,
            "INSERT INTO \"Duyurular\" (\"duyuruAdi\", \"duyuruAciklama\", \"tarih\") VALUES (@title, @text, @date) RETURNING \"id\"", tx,
            ("title", row.duyuruAdi), ("text", row.duyuruAciklama), ("date", row.tarih))), ct);

    /// <summary>
    /// The deleted row count decides the answer: an unknown id deletes 0 rows and gives false.
    /// </summary>
    public Task<bool> RemoveAnnouncementAsync(long id, CancellationToken ct) =>
        db.WriteAsync(async (c, tx, ranking) => await Sql.ExecuteAsync(ct, c, "DELETE FROM \"Duyurular\" WHERE \"id\" = @id", tx, ("id", id)) > 0, ct);
}
