using System.Globalization;
using System.Numerics;
using Vedozurod.Backend;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The run's overlay: start panel, gold counter, timer and the end screen.</summary>
public sealed class InGameCanvas : Component
{
    public static readonly RuntimeSlot<InGameCanvas> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static InGameCanvas? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public GameObject? startGame;
    public GameObject? endGame;
    public UIText? gold;
    public UIText? timerText;
    public UIText? FinalGold;
    /// <summary>The best, the rank and the guest's line under the run's gold.</summary>
    public EndCard? endCard;
    private float timeElapsed;

    private Action? _endScreenShown;
    private bool _bitti;
    private bool _kaydedildi;
    private string _oyuncu = "";

    protected override void Awake()
    {
        instance = this;
        _endScreenShown = KosuyuKaydet;
    }

    protected override void Update()
    {
        var game = InGameManager.Instance;
        if (game == null || !game.start || game.gameover) return;
        timeElapsed += Time.DeltaTime;
        UpdateTimerDisplay(timeElapsed);
    }

    public void GoldTextArttir(string goldCount)
    {
        if (gold != null) gold.Text = goldCount;
        if (FinalGold != null) FinalGold.Text = ScoreText.PointsLine(goldCount);
    }

    private void UpdateTimerDisplay(float timeToDisplay)
    {
        var span = TimeSpan.FromSeconds(timeToDisplay + 1f);
        if (timerText != null) timerText.Text = TimerTexts[span.Minutes * 60 + span.Seconds];
    }

    // Every text the timer can show, made once, so a running timer allocates nothing.
    private static readonly string[] TimerTexts = MakeTimerTexts();

    private static string[] MakeTimerTexts()
    {
        var texts = new string[3600];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", i / 60, i % 60) + " Saniye";
        return texts;
    }

    public void StartGameClose() => startGame?.SetActive(false);

    public void EndGameOpen()
    {
        if (endGame == null) return;
        _bitti = true;
        // The run belongs to whoever was logged in when it ended, even if that login ends before it is handed on.
        _oyuncu = Prefs.GetInt("OtoGiris") == 1 ? EntryText.CleanUserName(Prefs.GetString("KullaniciAdi")) : "";
        endGame.SetActive(true);
        var goldText = gold?.Text ?? "0";
        endCard?.Show(int.TryParse(goldText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0);
        endGame.Transform.ScaleTo(Vector3.One, 0.35f).SetDelay(1.5f).SetEase(Ease.OutSine).OnComplete(_endScreenShown!);
    }

    // However the scene is left (a button, the kiosk's return to the menu), a finished run is handed on.
    protected override void OnDestroy() => KosuyuKaydet();

    public void LevelAnamenu()
    {
        KosuyuKaydet();
        Scenes.LoadScene(0);
    }

    public void LevelRestart()
    {
        KosuyuKaydet();
        Scenes.LoadScene(1);
    }

    /// <summary>
    /// Hands the finished run of a logged-in player to the recorder, once: when the end screen has
    /// grown in, or earlier if the player leaves it first. The recorder outlives this scene.
    /// </summary>
    private void KosuyuKaydet()
    {
        if (!_bitti || _kaydedildi) return;
        _kaydedildi = true;
        if (_oyuncu.Length == 0) return;
        string goldText = gold?.Text ?? "0";
        if (!int.TryParse(goldText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
        {
            Log.Error($"Gold counter is not a number: \"{goldText}\"");
            return;
        }
        var sure = timerText?.Text ?? "";
        // The outbox takes the run with its ticket and recording, so the server can check it.
        RunOutbox.Of(Runtime).Queue(_oyuncu, s, sure);
    }
}
