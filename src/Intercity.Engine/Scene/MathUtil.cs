/*
 * Stateless float, vector and quaternion helpers: each result depends on the arguments alone, so
 * anything that must last between calls, such as the velocity of SmoothDamp, is held by the
 * caller. Angle code rests on Wrap360 and WrapAngle, which pick the short way round before a step
 * or blend is taken. The stepping methods are meant to be called repeatedly, feeding each result
 * back in as the next current value, and they land exactly on the target.
 */
using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Angle and interpolation helpers. The world is left-handed: x east, y up, z north (forward);
/// a positive yaw turns forward toward +x, a positive pitch tilts it down.
/// Euler angles are degrees, applied roll (z), then pitch (x), then yaw (y).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// CreateFromYawPitchRoll takes yaw, pitch, roll, hence the Y, X, Z argument order.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Sine of the pitch, valid for a unit quaternion; rounding can push it just past ±1, where
        // Asin gives NaN, so the next line pins those cases to ±90°.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative input plus 360 can round to exactly 360, which must become 0 to keep the
        // range half-open.
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Angle in (-180, 180].</summary>
    public static float WrapAngle(float deg)
    {
        deg = Wrap360(deg);
        // 270 becomes -90, while both 180 and -180 give 180.
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary>
    /// Builds an orthonormal basis with z along forward; forward must be non-zero, and up need not
    /// be perpendicular to it.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(Vector3.UnitX, z).LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.UnitY, z) : Vector3.UnitX;
        // With up = UnitY and a vertical forward, the fallback cross product is zero again, so
        // east serves as the right-hand axis.
        if (x.LengthSquared() < 1e-10f) x = Vector3.UnitX;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the axes go in as rows; as columns they would
        // give the inverse rotation.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min keeps rounding from taking Acos out of
        // its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Angle between two directions in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from a to b around axis, in degrees.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float un = Angle(a, b);
        // Only the sign matters, so axis needs no normalising. North to east around up gives +90,
        // matching positive yaw.
        float s = Vector3.Dot(axis, Vector3.Cross(a, b));
        return s < 0 ? -un : un;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>a + b that stops at the int range instead of wrapping: money and counters never flip sign.</summary>
    public static int SaturatingAdd(int a, int b) => ClampToInt((long)a + b);

    /// <summary>a × b that stops at the int range instead of wrapping.</summary>
    public static int SaturatingMultiply(int a, int b) => ClampToInt((long)a * b);

    /// <summary>
    /// The callers widen to long first, so 2,000,000,000 + 2,000,000,000 arrives here intact and
    /// returns 2,147,483,647.
    /// </summary>
    public static int ClampToInt(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Also works for a descending range: a = 10, b = 0, v = 2.5 gives 0.75. Equal ends return 0
    /// instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = WrapAngle(target - current);
        if (-maxDelta < delta && delta < maxDelta) return target;
        // The result is not wrapped: 350 towards 10 by 5 goes 355, 360, 365, 370, then snaps to
        // 10.
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static float LerpAngle(float a, float b, float t) => a + WrapAngle(b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // Turns the degree limit into a Slerp fraction: 30 of 90 degrees gives t = 1/3, capped at
        // 1 to prevent overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Critically damped spring step; keep one velocity per smoothed value and pass it back each
    /// call. From 0 to 10 with zero velocity, smoothTime 1 and deltaTime 0.5, it returns about 2.63
    /// and leaves velocity near 7.37.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x; it shrinks towards 0 as x grows, so long frames stay stable.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Reaching or crossing the target ends the motion there, so leftover velocity cannot cause
        // oscillation.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = 0; }
        return output;
    }

    /// <summary>
    /// Floor makes negatives wrap upwards: Repeat(-1, 5) is 4. Length must be positive.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the double-length cycle into a triangle wave: for length 5, t = 7 gives 3.
        return length - MathF.Abs(t - length);
    }

    /// <summary>Horizontal distance (x, z) between two points.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
