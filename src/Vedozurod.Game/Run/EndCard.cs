using System.Globalization;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The end card's figures beside the run's gold: the player's best, their rank when logged in and
/// "Yeni rekor!" when this run beat the best; for a guest, the best on this device, a line that the
/// run is not saved and a button that takes them to the registration. On the stand, a line under the
/// card counts down to the return to the menu. A watched run's card (a replay, the attract show) shows
/// the gold alone.
/// </summary>
public sealed class EndCard : Component
{
    /// <summary>A guest's best run on this device; a key of our own beside the game's.</summary>
    public const string DeviceBestKey = "Cihaz.EnIyiKosu";

    public UIText? BestText;
    public UIText? RankText;
    /// <summary>The server's check of this run as it becomes known; a logged-in player's recorded runs only.</summary>
    public UIText? CheckText;
    public GameObject? NewRecordBadge;
    public GameObject? GuestBox;
    /// <summary>The stand's idle clock (none off the stand) and the line that shows its time left.</summary>
    public KioskWatch? Stand;
    public UIText? ReturnText;

    // The line for each whole second left, made once: a card left open allocates nothing.
    private static readonly string[] ReturnLines = MakeReturnLines();
    private int _returnShown = -1;

    /// <summary>The figures shown, for the stand's log and the tests.</summary>
    public int Score { get; private set; }
    public int Best { get; private set; }
    public bool IsRecord { get; private set; }

    private int _totalBefore, _totalAfter, _bestAfter;
    private int _rankReads;
    private RunCheck? _checkBefore;
    private bool _expectCheck, _stateAsked, _placeAsked;
    // The state the place on today's board was last asked for: asked again when the check moves on.
    private string? _placeFor;
    private float _sinceStateRead;
    private int _stateReads;
    // About two minutes of reads, a second apart, before the card stops asking.
    private const int StateReads = 120;
    // Reads of the board, half a second apart, while a tie waits for the server to take this run.
    private const int RankReadsForATie = 20;

    /// <summary>Fills the card for a run that ended with <paramref name="score"/>; runs once, as the card opens.</summary>
    public void Show(int score)
    {
        Score = score;
        if (WatchedRun.Is(Runtime))
        {
            // Watched, not played: the run's gold, and nothing to keep or to sign up for.
            NewRecordBadge?.SetActive(false);
            GuestBox?.SetActive(false);
            RankText?.GameObject.SetActive(false);
            if (BestText != null) BestText.Text = "";
            return;
        }
        var user = UserManager.instance;
        bool loggedIn = Prefs.GetInt("OtoGiris") == 1 && user != null;
        NewRecordBadge?.SetActive(false);
        GuestBox?.SetActive(!loggedIn);
        RankText?.GameObject.SetActive(loggedIn);
        // The recording is sent once the card has grown in: until then the check is the previous run's.
        _checkBefore = RunCheck.Latest.Of(Runtime);
        _expectCheck = loggedIn && RunRecorder.Live.Of(Runtime) != null;
        _stateReads = 0;
        _placeFor = null;
        if (CheckText != null)
        {
            CheckText.GameObject.SetActive(_expectCheck);
            CheckText.Text = RunCheck.Checking;
        }
        if (!loggedIn)
        {
            int before = Prefs.GetInt(DeviceBestKey);
            ShowBest(score, before, ScoreText.DeviceBestCaption);
            if (IsRecord) Prefs.SetInt(DeviceBestKey, Best);
            return;
        }
        var me = EntryText.CleanUserName(Prefs.GetString("KullaniciAdi"));
        if (EntryText.SameName(user!.DegerlerinSahibi, me))
        {
            _totalBefore = user.toplamPuan;
            ShowBest(score, user.enYuksekPuan, ScoreText.AccountBestCaption);
            ReadRank();
            return;
        }
        // The account's values had not arrived when the run began: the server's record says the best.
        if (BestText != null) BestText.Text = "En iyin: …";
        if (RankText != null) RankText.Text = "Sıralaman: …";
        GameBackend.Client?.ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = me }, RecordArrived);
    }

    protected override void Update()
    {
        if (_expectCheck) FollowCheck();
        if (ReturnText == null) return;
        float? left = Stand?.SecondsToMenu;
        int seconds = left is float l ? Math.Clamp((int)MathF.Ceiling(l), 0, ReturnLines.Length - 1) : -1;
        if (seconds == _returnShown) return;
        _returnShown = seconds;
        ReturnText.GameObject.SetActive(seconds >= 0);
        if (seconds >= 0) ReturnText.Text = ReturnLines[seconds];
    }

    private void FollowCheck()
    {
        var check = RunCheck.Latest.Of(Runtime);
        if (check == null || check == _checkBefore || CheckText == null) return;
        if (!ReferenceEquals(CheckText.Text, check.Text)) CheckText.Text = check.Text;
        if (check.Id >= 0 && !_placeAsked && !string.Equals(_placeFor, check.State, StringComparison.Ordinal)) AskTodayPlace(check);
        if (check.Settled || check.Id < 0 || _stateAsked || _stateReads >= StateReads) return;
        _sinceStateRead += Time.UnscaledDeltaTime;
        if (_sinceStateRead < 1f) return;
        _sinceStateRead = 0f;
        _stateReads++;
        var client = GameBackend.Client;
        if (client == null) return;
        _stateAsked = true;
        client.ReadRunState(check.Id, answer =>
        {
            _stateAsked = false;
            if (answer != null && answer.Id == check.Id) check.State = answer.Durum;
        });
    }

    // The place on today's board with this run's check in; a server that does not know the route leaves the line as it is.
    private void AskTodayPlace(RunCheck check)
    {
        var client = GameBackend.Client;
        if (client == null) return;
        _placeFor = check.State;
        _placeAsked = true;
        client.ReadTodayPlace(answer =>
        {
            _placeAsked = false;
            if (answer != null) check.TodayPlace = answer.Sira;
        });
    }

    private static string[] MakeReturnLines()
    {
        var lines = new string[(int)MathF.Ceiling(KioskMode.RunIdleSeconds) + 1];
        for (int i = 0; i < lines.Length; i++) lines[i] = i.ToString(CultureInfo.InvariantCulture) + " saniye sonra ana menüye dönülecek";
        return lines;
    }

    private void RecordArrived(Siralama? row, bool found)
    {
        if (GameObject.IsDestroyed || !found || row == null) return;
        _totalBefore = row.toplamPuan;
        ShowBest(Score, row.puanRekoru, "En iyin: ");
        ReadRank();
    }

    private void ShowBest(int score, int before, string caption)
    {
        // A first run with no gold is no record.
        IsRecord = score > before;
        Best = Math.Max(before, score);
        NewRecordBadge?.SetActive(IsRecord);
        if (BestText != null) BestText.Text = ScoreText.BestLine(caption, Best);
    }

    private void ReadRank()
    {
        if (RankText == null) return;
        RankText.Text = "Sıralaman: …";
        _totalAfter = _totalBefore + Score;
        _bestAfter = Best;
        _rankReads = 0;
        ReadRankAgain();
    }

    // The rank with this run counted, whether or not the server has taken the update yet.
    private void ReadRankAgain()
    {
        if (GameObject.IsDestroyed) return;
        _rankReads++;
        GameBackend.Client?.Read(Endpoints.siralama_siraapi, new Siralama(), RanksArrived);
    }

    private void RanksArrived(List<Siralama> rows)
    {
        if (RankText == null || GameObject.IsDestroyed) return;
        var me = Prefs.GetString("KullaniciAdi");
        int ahead = 0, tied = 0, mine = -1;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (EntryText.SameName(r.kadi ?? "", me))
            {
                if (r.toplamPuan == _totalAfter && r.puanRekoru == _bestAfter) mine = i;
                continue;
            }
            if (r.toplamPuan > _totalAfter || (r.toplamPuan == _totalAfter && r.puanRekoru > _bestAfter)) ahead++;
            else if (r.toplamPuan == _totalAfter && r.puanRekoru == _bestAfter) tied++;
        }
        // The board is in the server's order, whose last tie-break is the registration: once the server holds this run
        // the row's place is the rank. Before that an exact tie cannot be placed, so the board is read again shortly.
        if (mine < 0 && tied > 0 && _rankReads < RankReadsForATie)
        {
            Invoke(nameof(ReadRankAgain), 0.5f);
            return;
        }
        int rank = mine >= 0 ? mine + 1 : ahead + 1;
        RankText.Text = "Sıralaman: " + rank.ToString(CultureInfo.InvariantCulture) + ".";
    }

    /// <summary>The guest's one tap: back to the menu with the registration open.</summary>
    public void GoToRegistration()
    {
        AppSession.Of(Runtime).OpenRegistration = true;
        Scenes.LoadScene(0);
    }
}
