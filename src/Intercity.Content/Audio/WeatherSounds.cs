using Intercity.Engine;

namespace Intercity.Content.Audio;

/// <summary>The rain on the roof and the road, made in code: a loop the drive fades in and out.</summary>
[ContentModule(Order = 5)]
public static class WeatherSounds
{
    public const string Rain = "Sounds/rain";
    public const int Rate = 22050;

    public static void Register() => Resources.Register(Rain, () => RainLoop());

    /// <summary>
    /// Four seconds of rain: a soft hiss of filtered noise under a patter of tiny drops, with the
    /// end blended into the start so the loop has no seam.
    /// </summary>
    public static AudioClip RainLoop(float seconds = 4f)
    {
        int n = (int)(seconds * Rate), blend = Rate / 4;
        var s = new float[n + blend];
        var rng = new Random(20261224);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            // Low-passed noise is the steady wash, its difference the hiss on top.
            low += (white - low) * 0.18f;
            band += (low - band) * 0.05f;
            s[i] = (low - band) * 0.55f;
        }
        // Drops: short clicks decaying within a few milliseconds, about 300 a second.
        for (int d = 0; d < seconds * 300; d++)
        {
            int at = rng.Next(s.Length - 200);
            float amp = 0.05f + (float)rng.NextDouble() * 0.18f;
            for (int k = 0; k < 160; k++) s[at + k] += amp * MathF.Exp(-k / 22f) * ((k & 1) == 0 ? 1f : -0.7f);
        }
        var loop = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = s[i];
            if (i < blend)
            {
                float t = i / (float)blend;
                v = s[i] * t + s[n + i] * (1f - t);
            }
            loop[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip("rain", loop, Rate);
    }
}
