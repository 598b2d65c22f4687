using System.Numerics;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Which build of the world's program a draw gets. Software GL pays for every instruction of
/// every pixel, both sides of a branch included, so headlight pools, wet sheen, the texture
/// read and the mirrored tint are compiled into the programs that need them and left out of
/// the rest: a box no beam can reach, dry ground or a plain material (the whole city's are:
/// no texture, no tint) looks the same without them, to the bit.
/// </summary>
internal static class WorldPrograms
{
    /// <summary>Builds for plain and for rich materials: lit, in a beam, wet, in a beam and wet, and unlit.</summary>
    private const int PerFinish = 5;
    public const int Count = PerFinish * 2;

    /// <summary>The build for a draw; <paramref name="rich"/> is a texture or a mirrored tint (vehicles).</summary>
    public static int Variant(bool unlit, bool rich, bool wet, bool inBeam)
        => (unlit ? 4 : (inBeam ? 1 : 0) | (wet ? 2 : 0)) + (rich ? PerFinish : 0);

    /// <summary>What a build holds: the inverse of <see cref="Variant"/>, for making them.</summary>
    public static (bool unlit, bool rich, bool wet, bool inBeam) Parts(int variant)
    {
        int lit = variant % PerFinish;
        bool unlit = lit == 4;
        return (unlit, variant >= PerFinish, !unlit && (lit & 2) != 0, !unlit && (lit & 1) != 0);
    }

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
