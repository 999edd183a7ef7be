/*
 * Computes a runner's pose from a state name and a time, with no stored animation data.
 * CharacterRig calls Sample each frame for the current state, and during a cross-fade also for the
 * previous one, then mixes the two with Lerp. Poses are plain values that know nothing of the
 * model; the rig turns them into joint rotations.
 */
namespace Vedozurod.Game;

/// <summary>Joint angles in degrees (pitch: positive leans or swings forward) and the hip height.</summary>
public struct CharacterPose
{
    /// <summary>
    /// Fields a pose does not set stay at zero, which means a straight joint. HipHeight is for a
    /// runner of height 1 and the rig scales it, so it needs a value in every pose.
    /// </summary>
    public float HipHeight, BodyPitch, BodyRoll, Spin;
    public float ArmL, ArmR, ElbowL, ElbowR, ArmSpread;
    public float LegL, LegR, KneeL, KneeR, LegSpread;
    public float HeadPitch;

    public static CharacterPose Lerp(in CharacterPose a, in CharacterPose b, float t)
    {
        // Plain linear mixing without a clamp or angle wrapping: 350 to 10 passes through 180, not
        // through 0.
        static float L(float x, float y, float t) => x + (y - x) * t;
        return new CharacterPose
        {
            HipHeight = L(a.HipHeight, b.HipHeight, t), BodyPitch = L(a.BodyPitch, b.BodyPitch, t),
            BodyRoll = L(a.BodyRoll, b.BodyRoll, t), Spin = L(a.Spin, b.Spin, t),
            ArmL = L(a.ArmL, b.ArmL, t), ArmR = L(a.ArmR, b.ArmR, t), ElbowL = L(a.ElbowL, b.ElbowL, t),
            ElbowR = L(a.ElbowR, b.ElbowR, t), ArmSpread = L(a.ArmSpread, b.ArmSpread, t),
            LegL = L(a.LegL, b.LegL, t), LegR = L(a.LegR, b.LegR, t), KneeL = L(a.KneeL, b.KneeL, t),
            KneeR = L(a.KneeR, b.KneeR, t), LegSpread = L(a.LegSpread, b.LegSpread, t),
            HeadPitch = L(a.HeadPitch, b.HeadPitch, t),
        };
    }

    /// <summary>The pose of a clip at a time; unknown states stand still.</summary>
    public static CharacterPose Sample(string state, float time, float length)
    {
        // u stops at 1, so one-off moves hold their last pose, while phase runs on past the length
        // and keeps cycles repeating. A length of zero gives 0 for both instead of a division by
        // zero.
        float u = length > 0f ? Math.Clamp(time / length, 0f, 1f) : 0f;
        float phase = length > 0f ? time / length * MathF.Tau : 0f;
        switch (state)
        {
            case "Run": return RunCycle(phase, 40f, 8f, 0.05f);
            case "FastRun": return RunCycle(phase, 55f, 16f, 0.07f);
            case "Jump": // knees tucked, arms thrown up
            {
                // k rises from 0 to 1 at half time and returns to 0, so the limbs scaled by it
                // come back by the end.
                float k = MathF.Sin(u * MathF.PI);
                return new CharacterPose { HipHeight = 0.95f, BodyPitch = 8f, ArmL = 150f * k, ArmR = 150f * k, ElbowL = 20f, ElbowR = 20f,
                    LegL = 55f * k, LegR = 55f * k, KneeL = 95f * k, KneeR = 95f * k };
            }
            case "Jump2": // a split in the air
            {
                float k = MathF.Sin(u * MathF.PI);
                return new CharacterPose { HipHeight = 0.95f, BodyPitch = 5f, ArmL = 60f * k, ArmR = -60f * k, ArmSpread = 70f * k,
                    LegL = 60f * k, LegR = -45f * k, KneeL = 10f, KneeR = 30f * k };
            }
            case "Flip": // a slide on the back, feet first
            {
                // Scaling and capping the sine makes a plateau: the slide is at full depth from
                // about u = 0.21 to 0.79.
                float k = MathF.Min(1f, MathF.Sin(u * MathF.PI) * 1.6f);
                return new CharacterPose { HipHeight = 0.95f - 0.6f * k, BodyPitch = -65f * k, HeadPitch = 35f * k,
                    ArmL = -40f * k, ArmR = -40f * k, ArmSpread = 25f * k, LegL = 80f * k, LegR = 70f * k, KneeL = 10f * k, KneeR = 40f * k };
            }
            case "Flip2": // a forward roll
            {
                float k = MathF.Min(1f, MathF.Sin(u * MathF.PI) * 1.8f);
                return new CharacterPose { HipHeight = 0.95f - 0.45f * k, Spin = 360f * Smooth(u), BodyPitch = 25f * k,
                    ArmL = 90f * k, ArmR = 90f * k, ElbowL = 90f * k, ElbowR = 90f * k, LegL = 100f * k, LegR = 100f * k,
                    KneeL = 120f * k, KneeR = 120f * k };
            }
            case "Fail": // knocked onto the back
            {
                // The fall is complete at u = 0.4 and k then stays at 1, so the runner remains
                // down.
                float k = Smooth(MathF.Min(1f, u * 2.5f));
                return new CharacterPose { HipHeight = 0.95f - 0.7f * k, BodyPitch = -85f * k, HeadPitch = 20f * k,
                    ArmL = 120f * k, ArmR = 100f * k, ArmSpread = 60f * k, LegL = 35f * k, LegR = 15f * k, KneeL = 30f * k, KneeR = 10f * k,
                    LegSpread = 12f * k };
            }
            default: // idle: breathing, arms loose
            {
                float b = MathF.Sin(phase);
                return new CharacterPose { HipHeight = 0.95f + 0.01f * b, ArmL = 4f * b, ArmR = -4f * b, ElbowL = 10f, ElbowR = 10f, ArmSpread = 6f };
            }
        }
    }

    /// <summary>
    /// Legs swing in opposition and each arm goes against the leg of its side at 0.9 of the swing:
    /// 40 degrees for the leg gives 36 for the arm. The absolute sine lifts the hips twice per
    /// cycle, once per step.
    /// </summary>
    private static CharacterPose RunCycle(float phase, float swing, float lean, float bob)
    {
        float s = MathF.Sin(phase);
        float c = MathF.Cos(phase);
        return new CharacterPose
        {
            HipHeight = 0.95f + bob * MathF.Abs(MathF.Sin(phase)),
            BodyPitch = lean,
            LegL = swing * s, LegR = -swing * s,
            KneeL = 70f * MathF.Max(0f, -c) + 10f, KneeR = 70f * MathF.Max(0f, c) + 10f,
            ArmL = -swing * 0.9f * s, ArmR = swing * 0.9f * s,
            ElbowL = 70f, ElbowR = 70f, ArmSpread = 8f,
        };
    }

    /// <summary>
    /// Eases in and out for x from 0 to 1: 0.25 gives about 0.16, 0.5 gives 0.5. Callers keep x in
    /// that range.
    /// </summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
