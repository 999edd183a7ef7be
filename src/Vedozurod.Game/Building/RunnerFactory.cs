using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>What one character group of the run scene is made of.</summary>
public sealed class RunnerGroup
{
    public required GameObject Root { get; init; }          // carried by the spline follower
    public required GameObject Player { get; init; }        // lanes and jumps, collider "Player"
    public required GameObject Body { get; init; }          // the visible character, leans
    public required GameObject Manager { get; init; }       // the run controller's object
    public required GameObject Camera { get; init; }
    public required GameObject StartObject { get; init; }   // the start control
    public required GameObject Balloon { get; init; }
    public required SplineFollower Follower { get; init; }
    public required TouchController Touch { get; init; }
    public required InGameManager Game { get; init; }
}

/// <summary>Builds one character's group of the run scene, switched off until the loader picks it.</summary>
public static class RunnerFactory
{
    /// <summary>The tag of the runner's full-body collider; only obstacles react to it.</summary>
    public const string FullBodyTag = "PlayerBody";
    /// <summary>Heights above the road: the low collider ends under a banner's lowest edge, the full body at head height.</summary>
    public const float LowTop = 0.8f, BodyTop = 1.75f;

    public static RunnerGroup Build(GameRuntime rt, CharacterLook look, int index, Spline track, InGameCanvas hud, GameObject startButton)
    {
        var root = new GameObject(rt, "Kosucu" + index);
        var follower = root.AddComponent<SplineFollower>();
        follower.Spline = track;
        follower.FollowSpeed = 0f;
        follower.Wrap = WrapMode.Loop;
        root.AddComponent<RouteSwitch>();

        // Two colliders: the low "Player" one stays on through a slide (gold, power-ups, zones and
        // low or standing obstacles meet it); the full body above it, which a slide switches off,
        // is what meets a banner.
        var player = new GameObject(rt, "Player" + index, root.Transform) { Tag = "Player" };
        player.AddComponent<Rigidbody>();
        var low = player.AddComponent<BoxCollider>();
        low.Size = new Vector3(0.8f, LowTop - 0.05f, 0.6f);
        low.Center = new Vector3(0, (LowTop + 0.05f) / 2f, 0);
        var fullBody = new GameObject(rt, "TamBoy" + index, player.Transform) { Tag = FullBodyTag };
        var body = fullBody.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.8f, BodyTop - LowTop, 0.6f);
        body.Center = new Vector3(0, (BodyTop + LowTop) / 2f, 0);
        var touch = player.AddComponent<TouchController>();
        touch.laneChangeSpeed = 0.22f;
        touch.jumpHeight = 2.2f;
        touch.jumpDuration = 0.62f;
        var anim = player.AddComponent<AnimationManager>();
        var chars = player.AddComponent<CharacterManager>();
        chars.FullBodyCollider = body;

        var visible = new GameObject(rt, "Karakter" + index, player.Transform);
        var animator = visible.AddComponent<Animator>();
        animator.Controller = RunnerAnimator.Create();
        animator.EventReceiver = player;
        anim.animator = animator;
        var rig = CharacterRig.Build(rt, visible, look);
        rig.Animator = animator;

        // Car mode: the car stands in for the character, which is hidden.
        var car = new GameObject(rt, "Araba" + index, player.Transform);
        car.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        car.Transform.LocalScale = Vector3.Zero;
        PickupModels.CarModel(rt, car.Transform, 2.2f, index == 1 ? UiKit.Festival : UiKit.Sea);
        car.SetActive(false);
        var buff = player.AddComponent<CarBuff>();
        buff.carActive = car;
        buff.runnerMesh = visible.Transform.GetChild(0).GameObject;                 // the hips and every piece under them
        buff.runnerSkeleton = visible.Transform.GetChild(0).GetChild(0).GameObject; // the spine
        chars.particle.Add(Effect(rt, player.Transform, "HizEfekti", Color.FromHex(0x6fd3ff)));
        chars.particle.Add(Effect(rt, player.Transform, "ParaEfekti", Color.FromHex(0xffd23a)));

        var camera = new GameObject(rt, "Kamera" + index);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 220f;
        var start = track.Evaluate(0);
        camera.Transform.Position = start.Position + new Vector3(0, 4.4f, -7.2f);
        camera.Transform.Rotation = MathUtil.LookRotation(start.Position + new Vector3(0, 1.2f, 0) - camera.Transform.Position, Vector3.UnitY);
        // The camera looks at a point at chest height that moves with the runner's lanes and jumps.
        var aim = new GameObject(rt, "KameraHedefi" + index, player.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var follow = camera.AddComponent<CharacterCameraFollow>();
        follow.target = aim.Transform;
        follow.smoothSpeed = 6f;

        // A festival balloon that floats after the runner, a little behind and to the side.
        var balloonSpot = new GameObject(rt, "BalonNoktasi" + index, player.Transform);
        balloonSpot.Transform.LocalPosition = new Vector3(-1.3f, 3.6f, 2.2f);
        var manager = new GameObject(rt, "OyunYoneticisi" + index);
        // Under the run controller's object, so the loader switches it on with the group.
        var balloon = new GameObject(rt, "Balon" + index, manager.Transform);
        balloon.Transform.Position = start.Position + new Vector3(-1.3f, 3.6f, 2.2f);
        var drift = balloon.AddComponent<CharacterFollower>();
        drift.target = balloonSpot.Transform;
        drift.positionSmoothSpeed = 3f;
        drift.rotationSmoothSpeed = 2f;
        Prims.Shape(rt, "BalonKuresi", balloon.Transform, MeshShape.Sphere, Vector3.Zero, new Vector3(0.55f, 0.68f, 0.55f), index == 1 ? UiKit.Festival : UiKit.Sea);
        Prims.Shape(rt, "BalonIpi", balloon.Transform, MeshShape.Cylinder, new Vector3(0, -0.85f, 0), new Vector3(0.02f, 1.1f, 0.02f), Color.White);

        // Crash cameras ride with the runner's root, which stops at a crash; they outrank the chase camera.
        var endCam = CrashCamera(rt, "BitisKamerasi" + index, root.Transform, new Vector3(0, 7.5f, -11f), new Vector3(0, 1f, 4f), 1f);
        var outCam = CrashCamera(rt, "DisKamera" + index, root.Transform, new Vector3(5.5f, 3.2f, 6.5f), new Vector3(0, 1f, -1f), 2f);

        var game = manager.AddComponent<InGameManager>();
        game.endGameCam = endCam;
        game.outGameCam = outCam;
        game.animationManager = anim;
        game.characterManager = chars;
        var magnet = player.AddComponent<MagnetSystem>();
        magnet.coinLayer = 1 << GoldTrigger.Layer;
        magnet.pullForce = 14f; // the default barely moves gold at running speed
        game.magnetSystem = magnet;
        for (int i = 0; i < 6; i++)
        {
            var sparkle = Effect(rt, manager.Transform, "AltinParilti" + i, PickupModels.GoldColour);
            var fx = sparkle.GetComponent<ParticleEffect>()!;
            fx.BurstCount = 18; fx.Lifetime = 0.45f; fx.Speed = 3f; fx.Size = 0.14f; fx.Gravity = 2f;
            sparkle.SetActive(false);
            game.particleGold.Add(sparkle);
        }
        game.splineFollower = follower;
        game.canvasManager = hud;
        game.touchController = touch;

        // Follower places the root at once so the runner stands on the road before the first frame.
        follower.SetPercent(0);

        foreach (var go in new[] { root, manager, camera, startButton }) go.SetActive(false);
        return new RunnerGroup
        {
            Balloon = balloon, Root = root, Player = player, Body = visible, Manager = manager, Camera = camera, StartObject = startButton,
            Follower = follower, Touch = touch, Game = game,
        };
    }

    private static GameObject CrashCamera(GameRuntime rt, string name, Transform root, Vector3 at, Vector3 lookAt, float depth)
    {
        var go = new GameObject(rt, name, root);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = MathUtil.LookRotation(lookAt - at, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 220f;
        cam.Depth = depth;
        go.SetActive(false);
        return go;
    }

    private static GameObject Effect(GameRuntime rt, Transform parent, string name, Color colour)
        => Prims.Particles(rt, name, parent, new Vector3(0, 1f, 0), colour, burst: 40, lifetime: 0.7f, speed: 4f, size: 0.18f);
}
