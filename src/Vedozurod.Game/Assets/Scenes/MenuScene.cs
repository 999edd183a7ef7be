/*
 * Builds the menu scene: sound, a camera on a preview character, and a canvas whose button leads
 * to the run. GameSetup registers Build with Name and Index. The class keeps no state; everything
 * is created in the runtime passed in, and the stored character choice is read once, during the
 * build.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Scene 0. For now a start screen that leads to the run; the account, records and announcement
/// panels come with the menu work. It holds the audio manager, which survives scene loads.
/// </summary>
public static class MenuScene
{
    public const string Name = "AnaMenu";
    public const int Index = 0;

    public static void Build(GameRuntime rt)
    {
        rt.Scenes.Current.Environment.Background = Color.FromHex(0x2a2f5c);

        var audio = new GameObject(rt, "AudioManager");
        var manager = audio.AddComponent<AudioManager>();
        var music = audio.AddComponent<AudioSource>();
        music.Clip = SoundBank.Music;
        music.Loop = true;
        music.Volume = 0.5f;
        manager.backgroundMusic = music;
        // One source per bank entry, in the bank's order, so index i of soundEffects holds
        // SoundBank.Effects[i]; reordering the bank shifts what each index plays.
        var effects = new AudioSource[SoundBank.Effects.Length];
        for (int i = 0; i < effects.Length; i++)
        {
            effects[i] = audio.AddComponent<AudioSource>();
            effects[i].Clip = SoundBank.Effects[i];
        }
        manager.soundEffects = effects;

        var camera = new GameObject(rt, "MenuKamerasi");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2.2f, -4.5f);
        // Tilted down by 0.25 per unit forward: from height 2.2 and 4.5 back, the view line
        // crosses the preview at 2.2 - 4.5 * 0.25, about 1.08 up.
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -0.25f, 1f), Vector3.UnitY);
        var preview = new GameObject(rt, "OnizlemeKarakteri");
        preview.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 200f, 0));
        var animator = preview.AddComponent<Animator>();
        animator.Controller = RunnerAnimator.Create();
        // Only a stored 1 gives the second look; other values fall back to the first. The returned
        // component gets the animator holding the controller.
        CharacterRig.Build(rt, preview, rt.Prefs.GetInt("Characters") == 1 ? CharacterLook.Second : CharacterLook.First).animator = animator;
        Prims.Shape(rt, "Kaide", null, MeshShape.Cylinder, new Vector3(0, -0.1f, 0), new Vector3(1.6f, 0.2f, 1.6f), UiKit.Gold);

        var canvas = UiKit.Canvas(rt, "MenuCanvas");
        var scenes = canvas.AddComponent<SceneController>();
        var t = canvas.Transform;
        UiKit.Text(rt, "Baslik", t, "VEDOZUROD", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(520, 90), 66f, UiKit.Gold);
        UiKit.Text(rt, "AltBaslik", t, "Şehir Festivali Koşusu", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(520, 50), 30f, UiKit.Cream);
        var play = UiKit.Button(rt, "OynaDugmesi", t, "OYNA", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(320, 100), UiKit.Festival, Color.White, 44f);
        // The run is requested by name, so this must match the name GameSetup defines it under.
        play.OnClick.AddListener(() => scenes.SahneyiDegistir(RunScene.Name));
        UiKit.Text(rt, "Alt", t, "Işıklı gökyüzü, şarkılar ve çiçekler — İyi eğlenceler!", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(520, 40), 20f, UiKit.Cream);
    }
}
