using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Figures;

/// <summary>
/// Poses a passenger figure by the name its <see cref="Human"/> plays: seven ways of standing
/// about, sitting, two walks, climbing into and stepping down from the bus. Walking legs move
/// with the ground the figure covers, so feet never slide; a change of pose blends over the
/// human's cross-fade time. PERF: runs for every figure each frame and allocates nothing.
/// </summary>
public sealed class FigureRig : Component
{
    public Human? human;
    public Transform? hips, head, thigh_l, thigh_r, shin_l, shin_r, arm_l, arm_r;
    public float hip_height = 0.92f;
    /// <summary>Length of one step, metres.</summary>
    public float stride = 0.72f;

    // Joint angles in degrees: forward swing is positive.
    private const int ThighL = 0, ThighR = 1, KneeL = 2, KneeR = 3, ArmL = 4, ArmR = 5, ArmOutL = 6, ArmOutR = 7,
        HeadPitch = 8, HeadYaw = 9, Lean = 10, Drop = 11, Count = 12;
    private readonly float[] current = new float[Count];
    private readonly float[] target = new float[Count];
    private string? shown;
    private float fade, phase, amplitude, idleClock;
    private Vector3 lastPosition;
    private bool placed;

    /// <summary>Walking cycle, radians; one cycle is two steps.</summary>
    public float Phase => phase;
    /// <summary>The current angle of a thigh (left 0, right 1), degrees forward.</summary>
    public float ThighAngle(int side) => current[side == 0 ? ThighL : ThighR];

    public override void OnEnable() => placed = false;

    public override void LateUpdate()
    {
        var h = human;
        if (h == null) return;
        float dt = Time.deltaTime;
        var pos = transform.position;
        float moved = 0f;
        if (placed)
        {
            var d = pos - lastPosition;
            moved = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // A jump (a figure placed anew) is no walk.
            if (moved > 2f) moved = 0f;
        }
        lastPosition = pos;
        placed = true;

        var pose = h.current_animation;
        if (!ReferenceEquals(pose, shown))
        {
            shown = pose;
            fade = h.crossfade;
        }

        bool walking = IsWalk(pose);
        float speed = dt > 0f ? moved / dt : 0f;
        amplitude = MathUtil.Lerp(amplitude, walking && speed > 0.1f ? 1f : 0f, MathF.Min(1f, 8f * dt));
        phase += moved / (2f * stride) * (2f * MathF.PI);
        if (phase > 2f * MathF.PI) phase -= 2f * MathF.PI;
        idleClock += dt;

        Target(pose);
        float k = fade <= 0f ? 1f : MathF.Min(1f, dt / fade * 3f);
        for (int i = 0; i < Count; i++) current[i] = MathUtil.Lerp(current[i], target[i], k);
        if (fade <= 0f) fade = 0.1f;
        Apply();
    }

    private static bool IsWalk(string pose) => pose is "walking0" or "walking1" or "ascending" or "descending";

    private void Target(string pose)
    {
        Array.Clear(target);
        float sin = MathF.Sin(phase), cosL = MathF.Cos(phase), cosR = -cosL, a = amplitude;
        float breathe = MathF.Sin(idleClock * 1.7f + hip_height * 10f);
        switch (pose)
        {
            case "walking0":
            case "walking1":
            case "ascending":
            case "descending":
            {
                float swing = pose == "ascending" ? 34f : pose == "walking1" ? 24f : 28f;
                float knee = pose == "ascending" ? 60f : pose == "descending" ? 30f : 42f;
                float armSwing = pose == "walking1" ? 9f : 22f;
                float lift = pose == "ascending" ? 12f : 0f;
                target[ThighL] = (swing * sin + lift) * a;
                target[ThighR] = (-swing * sin + lift) * a;
                target[KneeL] = (6f + knee * MathF.Max(0f, cosL)) * a;
                target[KneeR] = (6f + knee * MathF.Max(0f, cosR)) * a;
                target[ArmL] = -armSwing * sin * a;
                target[ArmR] = armSwing * sin * a;
                target[ArmOutL] = 5f;
                target[ArmOutR] = 5f;
                target[Lean] = pose == "descending" ? 6f : pose == "ascending" ? 9f : 3f;
                // The hips rise over the standing leg and dip between steps.
                target[Drop] = 0.03f * a * (1f - MathF.Abs(sin));
                target[HeadPitch] = pose == "walking1" ? 8f : 0f;
                break;
            }
            case "sitting":
                target[ThighL] = target[ThighR] = 85f;
                target[KneeL] = target[KneeR] = 88f;
                target[ArmL] = target[ArmR] = 38f;
                target[ArmOutL] = target[ArmOutR] = -6f;
                target[HeadPitch] = 4f + 2f * breathe;
                target[HeadYaw] = 15f * MathF.Sin(idleClock * 0.3f);
                break;
            case "idle1": // weight on one leg
                target[KneeL] = 14f;
                target[ThighL] = 6f;
                target[ArmOutL] = target[ArmOutR] = 6f;
                target[HeadYaw] = 8f * breathe;
                break;
            case "idle2": // arms folded
                target[ArmL] = target[ArmR] = 62f;
                target[ArmOutL] = target[ArmOutR] = -28f;
                target[HeadPitch] = 2f * breathe;
                break;
            case "idle3": // hands on the hips
                target[ArmL] = target[ArmR] = -12f;
                target[ArmOutL] = target[ArmOutR] = 38f;
                target[HeadYaw] = 6f * breathe;
                break;
            case "idle4": // looking out for the bus
                target[HeadYaw] = 45f * MathF.Sin(idleClock * 0.45f);
                target[ArmOutL] = target[ArmOutR] = 5f;
                break;
            case "idle5": // a look at the watch
                target[ArmL] = 78f;
                target[ArmOutL] = -22f;
                target[HeadPitch] = 22f;
                break;
            case "idle6": // on the phone
                target[ArmR] = 72f;
                target[ArmOutR] = -14f;
                target[HeadPitch] = 26f;
                target[ArmOutL] = 4f;
                break;
            default: // idle0: at ease
                target[ArmOutL] = target[ArmOutR] = 5f + 2f * breathe;
                target[ArmL] = target[ArmR] = 2f * breathe;
                target[HeadYaw] = 5f * breathe;
                break;
        }
    }

    private void Apply()
    {
        var c = current;
        if (hips != null)
        {
            hips.localPosition = new Vector3(0f, hip_height + c[Drop], 0f);
            hips.localRotation = Pitch(c[Lean]);
        }
        if (thigh_l != null) thigh_l.localRotation = Pitch(c[ThighL]);
        if (thigh_r != null) thigh_r.localRotation = Pitch(c[ThighR]);
        // A knee only bends backward.
        if (shin_l != null) shin_l.localRotation = Pitch(-c[KneeL]);
        if (shin_r != null) shin_r.localRotation = Pitch(-c[KneeR]);
        if (arm_l != null) arm_l.localRotation = MathUtil.FromEuler(-c[ArmL], 0f, -c[ArmOutL]);
        if (arm_r != null) arm_r.localRotation = MathUtil.FromEuler(-c[ArmR], 0f, c[ArmOutR]);
        if (head != null) head.localRotation = MathUtil.FromEuler(c[HeadPitch], c[HeadYaw], 0f);
    }

    /// <summary>A limb hanging down swung forward by <paramref name="deg"/> (toward +z).</summary>
    private static Quaternion Pitch(float deg) => MathUtil.FromEuler(-deg, 0f, 0f);
}
