/*
 * Builds a runner from boxes and simple shapes hung on joint nodes, and turns those joints to
 * follow an animator. Build creates the node tree and keeps the joints in private fields; the
 * caller then sets Animator. From there LateUpdate samples a CharacterPose each frame, mixes it
 * with the previous state's during a cross-fade and passes it to Apply, which writes the
 * rotations. Hips carry body and legs, the body carries head and arms, so a turn of the hips moves
 * the whole figure.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A low-poly runner made of primitives, posed every frame from its animator's state, time and
/// cross-fade. A second character is a second <see cref="CharacterLook"/>, not new code.
/// </summary>
public sealed class CharacterRig : Component
{
    /// <summary>
    /// Set by the caller after Build. While it is null, LateUpdate leaves the model as it is.
    /// </summary>
    public Animator? Animator;
    /// <summary>
    /// The joints are empty until Build assigns them, so a rig added with AddComponent alone cannot
    /// be posed.
    /// </summary>
    private Transform _hips = null!, _body = null!, _head = null!;
    private Transform _shoulderL = null!, _shoulderR = null!, _elbowL = null!, _elbowR = null!;
    private Transform _hipL = null!, _hipR = null!, _kneeL = null!, _kneeR = null!;

    /// <summary>Builds the model under <paramref name="root"/> (origin at the feet, facing +Z).</summary>
    public static CharacterRig Build(GameRuntime rt, GameObject root, CharacterLook look)
    {
        var rig = root.AddComponent<CharacterRig>();
        float h = look.Height, w = look.Build;
        var t = root.Transform;
        // 0.95 matches the standing HipHeight of the poses. At height 1 the leg parts add up to
        // 0.96 below the hips, which puts the soles at about ground level.
        var hips = Prims.Node(rt, "Kalca", t, new Vector3(0, 0.95f * h, 0)).Transform;
        var body = Prims.Node(rt, "Govde", hips, Vector3.Zero).Transform;
        Prims.Box(rt, "Gomlek", body, new Vector3(0, 0.33f * h, 0), new Vector3(0.52f * w, 0.62f * h, 0.3f * w), look.Shirt);
        Prims.Box(rt, "Kemer", body, new Vector3(0, 0.02f, 0), new Vector3(0.5f * w, 0.12f, 0.29f * w), look.Trousers);
        Prims.Box(rt, "Yaka", body, new Vector3(0, 0.52f * h, 0.12f * w), new Vector3(0.2f, 0.12f, 0.08f), look.Accent);
        var head = Prims.Node(rt, "BasEklem", body, new Vector3(0, 0.68f * h, 0)).Transform;
        Prims.Box(rt, "Boyun", head, new Vector3(0, -0.02f, 0), new Vector3(0.12f, 0.1f, 0.12f), look.Skin);
        // Head parts have fixed sizes and ignore Height and Build, so a smaller runner has a
        // relatively larger head.
        Prims.Shape(rt, "Bas", head, MeshShape.Sphere, new Vector3(0, 0.17f, 0), new Vector3(0.34f, 0.36f, 0.34f), look.Skin);
        Prims.Shape(rt, "GozL", head, MeshShape.Sphere, new Vector3(-0.07f, 0.2f, 0.155f), new Vector3(0.05f), Color.FromHex(0x1d1d1d));
        Prims.Shape(rt, "GozR", head, MeshShape.Sphere, new Vector3(0.07f, 0.2f, 0.155f), new Vector3(0.05f), Color.FromHex(0x1d1d1d));
        switch (look.Hair_Style)
        {
            case HairStyle.Cap:
                Prims.Shape(rt, "Sapka", head, MeshShape.Sphere, new Vector3(0, 0.27f, -0.01f), new Vector3(0.37f, 0.22f, 0.37f), look.Accent);
                Prims.Box(rt, "Siperlik", head, new Vector3(0, 0.26f, 0.2f), new Vector3(0.3f, 0.04f, 0.18f), look.Accent);
                break;
            case HairStyle.Ponytail:
                Prims.Shape(rt, "Sac", head, MeshShape.Sphere, new Vector3(0, 0.24f, -0.03f), new Vector3(0.37f, 0.28f, 0.37f), look.Hair);
                Prims.Shape(rt, "AtKuyrugu", head, MeshShape.Capsule, new Vector3(0, 0.15f, -0.22f), new Vector3(0.11f, 0.3f, 0.11f), look.Hair);
                break;
            default:
                Prims.Shape(rt, "Sac", head, MeshShape.Sphere, new Vector3(0, 0.25f, -0.02f), new Vector3(0.36f, 0.22f, 0.36f), look.Hair);
                break;
        }

        // Returns the shoulder, with the upper arm as its first child and the elbow as its second.
        // Build relies on that order to find the elbow, and Leg follows the same pattern for the
        // knee.
        Transform Arm(string side, float x)
        {
            var shoulder = Prims.Node(rt, "Omuz" + side, body, new Vector3(x * w, 0.58f * h, 0)).Transform;
            Prims.Box(rt, "UstKol" + side, shoulder, new Vector3(0, -0.16f * h, 0), new Vector3(0.14f, 0.34f * h, 0.14f), look.Shirt);
            var elbow = Prims.Node(rt, "Dirsek" + side, shoulder, new Vector3(0, -0.32f * h, 0)).Transform;
            Prims.Box(rt, "AltKol" + side, elbow, new Vector3(0, -0.14f * h, 0), new Vector3(0.12f, 0.3f * h, 0.12f), look.Skin);
            return shoulder;
        }
        Transform Leg(string side, float x)
        {
            var hip = Prims.Node(rt, "Bacak" + side, hips, new Vector3(x * w, -0.04f, 0)).Transform;
            Prims.Box(rt, "Uyluk" + side, hip, new Vector3(0, -0.21f * h, 0), new Vector3(0.19f, 0.44f * h, 0.2f), look.Trousers);
            var knee = Prims.Node(rt, "Diz" + side, hip, new Vector3(0, -0.43f * h, 0)).Transform;
            Prims.Box(rt, "Baldir" + side, knee, new Vector3(0, -0.2f * h, 0), new Vector3(0.16f, 0.42f * h, 0.17f), look.Trousers);
            Prims.Box(rt, "Ayakkabi" + side, knee, new Vector3(0, -0.44f * h, 0.06f), new Vector3(0.18f, 0.1f, 0.3f), look.Shoes);
            return hip;
        }

        rig._hips = hips; rig._body = body; rig._head = head;
        rig._shoulderL = Arm("L", -0.33f); rig._shoulderR = Arm("R", 0.33f);
        // Child 1 is the joint because child 0 is the limb's box. Adding a part before the joint
        // in Arm or Leg would make the wrong piece bend.
        rig._elbowL = rig._shoulderL.GetChild(1); rig._elbowR = rig._shoulderR.GetChild(1);
        rig._hipL = Leg("L", -0.13f); rig._hipR = Leg("R", 0.13f);
        rig._kneeL = rig._hipL.GetChild(1); rig._kneeR = rig._hipR.GetChild(1);
        rig._height = h;
        return rig;
    }

    /// <summary>
    /// Kept from the look so that Apply can scale the pose's hip height: at 0.95 a standing hip is
    /// at 0.95 * 0.95, about 0.90.
    /// </summary>
    private float _height = 1f;

    /// <summary>The pose shown last frame; tests read it.</summary>
    public CharacterPose CurrentPose { get; private set; }

    /// <summary>
    /// Without a current state the last pose stays. Apply is public, but a pose set from outside
    /// lasts only until the next run of this method with a current state.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Animator?.Current == null) return;
        var pose = CharacterPose.Sample(Animator.Current.Name, Animator.StateTime, Animator.Current.Length);
        if (Animator.Blend < 1f && Animator.Previous != null)
        {
            // The fade starts at the old state's pose and moves to the new one as Blend goes from
            // 0 to 1. The old state is sampled at its own time.
            var from = CharacterPose.Sample(Animator.Previous.Name, Animator.PreviousTime, Animator.Previous.Length);
            pose = CharacterPose.Lerp(from, pose, Animator.Blend);
        }
        Apply(pose);
    }

    public void Apply(in CharacterPose p)
    {
        CurrentPose = p;
        _hips.LocalPosition = new Vector3(0, p.HipHeight * _height, 0);
        // Spin is added to the lean, so a roll turns the whole figure about the hips, not about
        // the feet.
        _hips.LocalRotation = Euler(p.BodyPitch + p.Spin, 0, p.BodyRoll);
        _head.LocalRotation = Euler(p.HeadPitch, 0, 0);
        // Arms and legs hang below their joints, so a positive turn would take them backward; the
        // minus makes positive angles swing forward. Knees keep the plus because shins fold back.
        // The spread has opposite signs left and right, so both sides open outward.
        _shoulderL.LocalRotation = Euler(-p.ArmL, 0, -p.ArmSpread);
        _shoulderR.LocalRotation = Euler(-p.ArmR, 0, p.ArmSpread);
        _elbowL.LocalRotation = Euler(-p.ElbowL, 0, 0);
        _elbowR.LocalRotation = Euler(-p.ElbowR, 0, 0);
        _hipL.LocalRotation = Euler(-p.LegL, 0, -p.LegSpread);
        _hipR.LocalRotation = Euler(-p.LegR, 0, p.LegSpread);
        _kneeL.LocalRotation = Euler(p.KneeL, 0, 0);
        _kneeR.LocalRotation = Euler(p.KneeR, 0, 0);
        _ = _body;
    }

    private static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(new Vector3(x, y, z));
}
