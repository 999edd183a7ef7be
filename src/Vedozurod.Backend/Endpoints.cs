namespace Vedozurod.Backend;

/// <summary>The endpoint paths, relative to the backend's base address; shared by client and server.</summary>
public static class Endpoints
{
    /// <summary>The ranking (<see cref="Siralama"/>): read with an empty filter.</summary>
    public const string siralama_siraapi = "siralama/siraapi/";
    /// <summary>One player's record (<see cref="Siralama"/>): read one by kadi, write, update.</summary>
    public const string rekorAPi_rekorislemleri = "rekorAPi/rekorislemleri/";
    /// <summary>Accounts (<see cref="Kullanicilar"/>): read by name and password (login), write (registration).</summary>
    public const string userLogin_firstLogin = "userLogin/firstLogin/";
    /// <summary>Activity log (<see cref="Events"/>): write only.</summary>
    public const string eventApi_eventTrigger = "eventApi/eventTrigger/";
    /// <summary>Announcements (<see cref="Duyurular"/>): read with an empty filter, newest first.</summary>
    public const string duyuruoku_duyurudinlemeapi = "duyuruoku/duyurudinlemeapi/";
}
