using System.Numerics;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Which build of the world's program a draw gets. Software GL pays for every instruction of
/// every pixel, branches included, so headlight pools and wet sheen are compiled into the
/// programs that need them and left out of the rest: a box no beam can reach looks the same
/// without them, to the bit.
/// </summary>
internal static class WorldPrograms
{
    /// <summary>Lit programs: bit 0 headlights, bit 1 wet; one more for unlit materials.</summary>
    public const int Beams = 1, Wet = 2, Unlit = 4, Count = 5;

    public static int Variant(bool unlit, bool wet, bool inBeam)
        => unlit ? Unlit : (inBeam ? Beams : 0) | (wet ? Wet : 0);

    /// <summary>
    /// Whether any spot light can light a part of a box (both relative to the camera): a beam
    /// fades to nothing at its range, so a box whose nearest point lies beyond it gets no light.
    /// Each spot is its position and, in w, its range.
    /// </summary>
    public static bool InBeam(ReadOnlySpan<Vector4> spots, Vector3 centre, Vector3 extent)
    {
        for (int i = 0; i < spots.Length; i++)
        {
            var s = spots[i];
            var gap = Vector3.Max(Vector3.Abs(new Vector3(s.X, s.Y, s.Z) - centre) - extent, Vector3.Zero);
            if (gap.LengthSquared() <= s.W * s.W) return true;
        }
        return false;
    }
}
