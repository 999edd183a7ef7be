using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Scene 0, the main menu: the character previews with their arrows, the play button, the
/// account, records, settings, announcement, prize and consent panels and the one popup.
/// It holds the audio manager and the analytics starter, which survive scene loads.
/// </summary>
public static class MenuScene
{
    public const string Name = "AnaMenu";
    public const int Index = 0;

    public static void Build(GameRuntime rt)
    {
        rt.Scenes.Current.Environment.Background = Color.FromHex(0x3b2a6e);
        BuildAudio(rt);
        new GameObject(rt, "AnalitikBaslatici").AddComponent<AnalyticsSDKLoading>();

        var account = new GameObject(rt, "UserManager");
        var user = account.AddComponent<UserManager>();

        var camera = new GameObject(rt, "MenuKamerasi");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2.0f, -4.8f);
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -0.22f, 1f), Vector3.UnitY);
        Prims.Shape(rt, "Kaide", null, MeshShape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(1.7f, 0.2f, 1.7f), UiKit.Gold);
        Prims.Shape(rt, "KaideSusu", null, MeshShape.Cylinder, new Vector3(0, -0.02f, 0), new Vector3(1.9f, 0.06f, 1.9f), UiKit.Festival);

        // The first character's preview is on show at start, the second waits switched off.
        var (right, anim1) = Preview(rt, "RightCharacter", CharacterLook.First, true);
        var (left, anim2) = Preview(rt, "LeftCharacter", CharacterLook.Second, false);

        var canvasObject = UiKit.Canvas(rt, "MenuCanvas");
        var canvas = canvasObject.AddComponent<CanvasManager>();
        canvas.androidURL = MenuLinks.StorePage;
        canvas.kvkkUrl = MenuLinks.ConsentPage;
        var scenes = canvasObject.AddComponent<SceneController>();
        var database = new GameObject(rt, "Database", canvasObject.Transform);
        var autoLogin = database.AddComponent<AutoLogin>();
        database.AddComponent<UserLogin>();
        var t = canvasObject.Transform;
        // The main screen hangs from the portrait frame; the panels open over the whole canvas.
        var frame = UiKit.Frame(rt, t).Transform;

        MenuPanels.Header(rt, frame, canvas);
        var selection = MenuPanels.Selection(rt, frame);
        selection.LeftCharacter = left;
        selection.RightCharacter = right;
        selection.karakter1 = anim1;
        selection.karakter2 = anim2;

        var at = SelectionLayout.PlayButton;
        var play = UiKit.Button(rt, "OynaDugmesi", frame, "OYNA", at.Anchor, at.Position, at.Size, UiKit.Festival, Color.White, at.FontSize);
        play.OnClick.AddListener(() =>
        {
            selection.ChooseShownCharacter();
            scenes.SahneyiDegistir(RunScene.Name);
        });
        play.FocusFirst = true;
        MenuPanels.BottomRow(rt, frame, canvas);
        MenuPanels.Backdrop(rt, t, canvas);

        MenuPanels.Login(rt, t, canvas, autoLogin);
        MenuPanels.Register(rt, t, canvas, user);
        user.rankManager = MenuPanels.Records(rt, t, canvas);
        MenuPanels.Settings(rt, t, canvas);
        MenuPanels.Prize(rt, t, canvas);
        MenuPanels.Consent(rt, t, canvas);
        StandPanels.Build(rt, t, canvas);
        MenuPanels.Popup(rt, t, canvas);
        KioskCover.Build(rt, isMenu: true);
    }

    private static (GameObject Root, Animator Animator) Preview(GameRuntime rt, string name, CharacterLook look, bool shown)
    {
        var root = new GameObject(rt, name);
        root.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 200f, 0));
        var animator = root.AddComponent<Animator>();
        animator.Controller = PreviewAnimator.Create();
        CharacterRig.Build(rt, root, look).Animator = animator;
        root.SetActive(shown);
        return (root, animator);
    }

    private static void BuildAudio(GameRuntime rt)
    {
        var audio = new GameObject(rt, "AudioManager");
        var manager = audio.AddComponent<AudioManager>();
        var music = audio.AddComponent<AudioSource>();
        // The music is made as it plays; its arrangement differs from start to start, nothing of the run's own random numbers is used.
        music.Clip = new AudioClip("muzik", new MusicPlayer(Environment.TickCount));
        music.Loop = true;
        music.Volume = 0.5f;
        manager.backgroundMusic = music;
        var effects = new AudioSource[SoundBank.Effects.Length];
        for (int i = 0; i < effects.Length; i++)
        {
            effects[i] = audio.AddComponent<AudioSource>();
            effects[i].Clip = SoundBank.Effects[i];
        }
        manager.soundEffects = effects;
    }
}
