/*
 * Holds the state of one run, which other components read through the per-runtime Instance set in
 * Awake. The first swipe or key press reaches startGame from TouchController, which sets the speed
 * and lets the canvas timer count; EndGame raises gameover, which stops that timer and further
 * gold pickups. In between, GoldTrigger raises puan and borrows sparkles and icons from the two
 * lists, while MapTrigger sets isNewMap and has the level junctions opened or closed to match.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The run controller: starts and ends the run, holds the score and the run's shared references.</summary>
public sealed class InGameManager : Component
{
    public static readonly RuntimeSlot<InGameManager> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static InGameManager? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public bool start;
    public bool gameover;
    public AnimationManager? animationManager;
    public CharacterManager? characterManager;
    public MagnetSystem? magnetSystem;
    public SplineFollower? splineFollower;
    public InGameCanvas? canvasManager;
    public TouchController? touchController;
    public GameObject? outGameCam;
    public GameObject? endGameCam;
    public int puan;
    public JunctionSwitch? level1;
    public JunctionSwitch? level2;
    public JunctionSwitch? level3;
    public JunctionSwitch? level4;
    public List<GameObject> particleGold = new();
    public bool isNewMap;
    public List<GameObject> goldCollect = new();

    protected override void Awake()
    {
        Instance = this;
        Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        // With no audio manager or no music the volume step is skipped, so the scene also starts
        // silent.
        var music = AudioManager.Of(Runtime)?.backgroundMusic;
        if (music != null) music.Volume = 0.7f;
    }

    public void startGame()
    {
        start = true;
        if (splineFollower != null) splineFollower.FollowSpeed = 14f;
        animationManager?.GoRun();
        if (Prefs.GetInt("OtoGiris") == 1)
            SendEvent("Oyun Başladi", "Oyunda Koşma Başladı");
    }

    public void EndGame()
    {
        // Set before the end screen opens: GoldTrigger ignores touches from here on, so the score
        // can no longer change under the final figures.
        gameover = true;
        animationManager?.GoFail();
        // Stops swipe handling and also keeps a buffered jump from starting on landing.
        if (touchController != null) touchController.isEnd = true;
        canvasManager?.EndGameOpen();
        if (Prefs.GetInt("OtoGiris") == 1)
            SendEvent("Oyun Bitti", "Oyun Bitiş Ekranı Açıldı");
    }

    public void SpeedEkleme()
    {
        if (splineFollower != null) splineFollower.FollowSpeed += 1f;
    }

    public void GecisCloseLevel4(bool isActive) => baglantiDegistir(4, isActive);

    public void baglantiDegistir(int isLevel, bool isActive)
    {
        // A level outside 1 to 4 gives null and changes nothing. Only the first bridge is
        // switched; RouteSwitch skips inactive bridges, so false keeps the runner on its spline
        // there.
        var junction = isLevel switch { 1 => level1, 2 => level2, 3 => level3, 4 => level4, _ => null };
        if (junction == null || junction.Bridges.Length == 0) return;
        junction.Bridges[0].Active = isActive;
    }

    /// <summary>First sparkle not active in the hierarchy; when all are busy they are all recycled.</summary>
    public GameObject? GetAltinParticle()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < particleGold.Count; i++)
                if (!particleGold[i].ActiveInHierarchy) return particleGold[i];
            if (particleGold.Count == 0) return null;
            // Reached only when all are showing. With three busy, the first pass finds none and
            // switches all three off, so the second pass returns index 0. The caller switches the
            // returned one on.
            for (int i = 0; i < particleGold.Count; i++) particleGold[i].SetActive(false);
        }
        return null; // every sparkle sits under a switched-off parent
    }

    /// <summary>Starts the first gold icon whose own switch is off.</summary>
    public void ActivateFirstInactiveObject()
    {
        for (int i = 0; i < goldCollect.Count; i++)
        {
            // When all icons are already on, the loop ends and nothing is shown for that piece;
            // the score is counted separately.
            if (goldCollect[i].ActiveSelf) continue;
            goldCollect[i].SetActive(true);
            return;
        }
    }

    private void SendEvent(string title, string text)
    {
        var user = UserManager.instance;
        if (user == null)
        {
            Log.Error("Event not sent: no account manager");
            return;
        }
        user.RecordEvents(Prefs.GetString("KullaniciAdi"), title, text, DateText.Now(Runtime.Clock));
    }
}
