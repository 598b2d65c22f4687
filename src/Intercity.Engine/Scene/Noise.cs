namespace Intercity.Engine;

/// <summary>Smooth value noise in 0..1 (scenery variety, camera wander); deterministic per seed.</summary>
public static class Noise
{
    /// <summary>A stable pseudo-random value in 0..1 for an integer.</summary>
    public static float Hash01(int i)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
            return (h & 0xffff) / 65535f;
        }
    }

    /// <summary>Smooth 1-D value noise in 0..1 along x, different for each seed.</summary>
    public static float Smooth1(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float a = Hash01(i + seed), b = Hash01(i + 1 + seed);
        return a + (b - a) * f * f * (3 - 2 * f);
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0x7fffffff) / (float)int.MaxValue;
        }
    }

    public static float Smooth(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, u), MathUtil.LerpUnclamped(c, d, u), v);
    }
}
