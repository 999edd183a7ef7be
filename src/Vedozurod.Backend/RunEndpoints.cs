namespace Vedozurod.Backend;

/// <summary>The paths of runs, beside the five record endpoints; shared by client and server.</summary>
public static class RunEndpoints
{
    /// <summary>A finished run's recording and what it showed (<see cref="KosuKaydi"/>): POST, needs the player's token; answers 202 <see cref="KosuKaydiCevap"/>.</summary>
    public const string kosuAPi_kosukayit = "kosuAPi/kosukayit/";
    /// <summary>The day's best verified run (<see cref="GununKosusu"/>): POST with body {} answers <see cref="FindReply{T}"/>.</summary>
    public const string kosuAPi_gununkosusu = "kosuAPi/gununkosusu/";
    /// <summary>The course of the day (<see cref="GununParkuru"/>): POST with body {}; the same for every stand that day.</summary>
    public const string kosuAPi_gununparkuru = "kosuAPi/gununparkuru/";
    /// <summary>The state of one of the player's uploads (<see cref="KosuDurumSorgusu"/>): POST, needs the player's token; answers 200 <see cref="KosuKaydiCevap"/>, 404 for a run that is not theirs.</summary>
    public const string kosuAPi_kosudurumu = "kosuAPi/kosudurumu/";
    /// <summary>Adds one run to the player's record (<see cref="KosuEkleme"/>): POST, needs the player's token; answers 200 <see cref="KosuEklemeCevap"/>, also for a repeat.</summary>
    public const string rekorAPi_kosuekle = "rekorAPi/kosuekle/";
    /// <summary>A run ticket for the run starting now (<see cref="KosuBiletIstegi"/>): POST, needs the player's token; answers 200 <see cref="KosuBileti"/>.</summary>
    public const string kosuAPi_kosubilet = "kosuAPi/kosubilet/";
    /// <summary>The run of a ticket ended now: POST with body {} and the ticket in <see cref="Wire.RunTicketHeader"/>; answers 204.</summary>
    public const string kosuAPi_kosubitti = "kosuAPi/kosubitti/";
    /// <summary>The player's place on today's board (the festival's day): POST with body {}, needs the player's token; answers 200 <see cref="BugunkuSira"/>.</summary>
    public const string kosuAPi_bugunkusira = "kosuAPi/bugunkusira/";
}
