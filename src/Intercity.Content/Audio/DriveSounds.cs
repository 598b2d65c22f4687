using Intercity.Engine;

namespace Intercity.Content.Audio;

/// <summary>
/// The drive's own sounds and the steering-wheel picture, made in code once per run: tyres under
/// a hard brake and the passengers' gasp, the pause screen's tune, the popup chimes, rain on the
/// roof and the camera shutter.
/// </summary>
[ContentModule]
public static class DriveSounds
{
    public const int Rate = 22050;
    public const string RainPath = "Sounds/rain", WheelPicturePath = "SteeringWheels/swheel";

    public static void Register()
    {
        Resources.Register(RainPath, () => Rain);
        Resources.Register(WheelPicturePath, () => WheelPicture);
    }

    private static readonly Lazy<AudioClip> squeal = new(() => Make("hard_brake", 1.1f, (t, rnd) =>
    {
        // Tyres scrubbing: a wavering high tone over grit, then the air brake letting go.
        double env = Math.Min(1, t * 12) * Math.Max(0, 1 - t / 0.9);
        double f = 1450 + 120 * Math.Sin(Math.Tau * 7 * t);
        double tone = 0.35 * Math.Sin(Math.Tau * f * t) + 0.15 * Math.Sin(Math.Tau * 2.01 * f * t);
        double grit = 0.25 * (rnd.NextDouble() * 2 - 1);
        double air = t > 0.8 ? 0.3 * (rnd.NextDouble() * 2 - 1) * Math.Max(0, 1 - (t - 0.8) / 0.3) : 0;
        double people = t > 0.15 ? 0.7 * Gasp(t - 0.15, rnd) : 0;
        return (float)(env * (tone + grit) + air + people);
    }));

    private static readonly Lazy<AudioClip> gasp = new(() => Make("passengers_gasp", 0.7f, (t, rnd) => (float)Gasp(t, rnd)));

    /// <summary>A crowd's sharp breath: noise shaped by a rising vowel-like buzz.</summary>
    private static double Gasp(double t, Random rnd)
    {
        double env = Math.Min(1, t * 30) * Math.Exp(-t * 5);
        double voice = Math.Sin(Math.Tau * (380 + 200 * t) * t) * 0.3 + Math.Sin(Math.Tau * (760 + 300 * t) * t) * 0.15;
        return env * (voice + 0.35 * (rnd.NextDouble() * 2 - 1));
    }

    private static readonly Lazy<AudioClip> pauseTheme = new(() => Make("pause_theme", 8f, (t, _) =>
    {
        // Four slow chords, two seconds each, with a soft arpeggio: calm, and it loops cleanly.
        double[][] chords = { new[] { 220.0, 277.18, 329.63 }, new[] { 196.0, 246.94, 293.66 }, new[] { 174.61, 220.0, 261.63 }, new[] { 196.0, 246.94, 329.63 } };
        int c = Math.Min(3, (int)(t / 2));
        double local = t - c * 2;
        double pad = 0;
        foreach (var f in chords[c]) pad += Math.Sin(Math.Tau * f * t) * 0.09;
        pad *= Math.Min(1, local * 4) * Math.Min(1, (2 - local) * 4);
        int n = (int)(local / 0.25) % 3;
        double nt = local % 0.25;
        double arp = Math.Sin(Math.Tau * chords[c][n] * 2 * t) * 0.12 * Math.Exp(-nt * 9);
        return (float)(pad + arp);
    }));

    private static readonly Lazy<AudioClip> chimeGood = new(() => Make("popup_good", 0.6f, (t, _) =>
        (float)(Bell(t, 0, 784) + Bell(t, 0.12, 1175))));

    private static readonly Lazy<AudioClip> chimeBad = new(() => Make("popup_bad", 0.6f, (t, _) =>
        (float)(Bell(t, 0, 523) * 0.8 + Bell(t, 0.14, 392) + 0.08 * Math.Sign(Math.Sin(Math.Tau * 196 * t)) * Math.Exp(-t * 6))));

    private static readonly Lazy<AudioClip> rain = new(() => Make("rain", 4f, (t, rnd) =>
    {
        // Steady hiss with scattered drops on the roof; the ends match so the loop has no seam.
        double hiss = 0.18 * (rnd.NextDouble() * 2 - 1);
        double drop = rnd.NextDouble() < 0.004 ? 0.5 * (rnd.NextDouble() * 2 - 1) : 0;
        double fade = Math.Min(1, Math.Min(t, 4 - t) * 20);
        return (float)((hiss + drop) * (0.85 + 0.15 * fade));
    }));

    private static readonly Lazy<AudioClip> shutter = new(() => Make("camera_shutter", 0.25f, (t, rnd) =>
    {
        // The blades: two dry clicks with a whirr of noise between them.
        double click = Snap(t, 0) + 0.8 * Snap(t, 0.11);
        double whirr = t < 0.11 ? 0.12 * (rnd.NextDouble() * 2 - 1) * Math.Exp(-t * 20) : 0;
        return (float)(click + whirr);
    }));

    public static AudioClip HardBrake => squeal.Value;
    public static AudioClip PassengersGasp => gasp.Value;
    public static AudioClip PauseTheme => pauseTheme.Value;
    public static AudioClip ChimeGood => chimeGood.Value;
    public static AudioClip ChimeBad => chimeBad.Value;
    public static AudioClip Rain => rain.Value;
    public static AudioClip Shutter => shutter.Value;

    private static readonly Lazy<Texture2D> wheel = new(MakeWheel);

    /// <summary>The steering-wheel picture of the on-screen wheel: rim, three spokes and the hub, on clear ground.</summary>
    public static Texture2D WheelPicture => wheel.Value;

    private static Texture2D MakeWheel()
    {
        const int n = 256;
        var tex = new Texture2D(n, n) { name = "swheel" };
        var rim = new Color(0.16f, 0.17f, 0.19f);
        var grip = new Color(0.1f, 0.1f, 0.11f);
        var metal = new Color(0.62f, 0.64f, 0.68f);
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = MathF.Atan2(dy, dx);
                Color col = Color.clear;
                if (r > 0.8f && r < 0.98f) col = MathF.Sin(a * 24f) > 0.6f ? grip : rim;
                else if (r <= 0.24f) col = r < 0.12f ? UIStyle.Accent : metal;
                else if (r <= 0.8f)
                {
                    // Spokes at the sides and at the bottom (screen down is +y here).
                    float[] spokes = { 0f, MathF.PI, MathF.PI / 2f };
                    foreach (var s in spokes)
                    {
                        float d = MathF.Abs(MathUtil.WrapAngle((a - s) * MathUtil.Rad2Deg)) * MathUtil.Deg2Rad;
                        if (d * r < 0.09f) { col = rim; break; }
                    }
                }
                tex.SetPixel(x, y, col);
            }
        tex.Apply();
        return tex;
    }

    private static double Bell(double t, double at, double f)
    {
        double d = t - at;
        if (d < 0) return 0;
        return Math.Exp(-d * 7) * (0.3 * Math.Sin(Math.Tau * f * d) + 0.1 * Math.Sin(Math.Tau * 2.76 * f * d));
    }

    private static double Snap(double t, double at)
    {
        double d = t - at;
        return d < 0 || d > 0.02 ? 0 : Math.Exp(-d * 300) * Math.Sin(Math.Tau * 3100 * d) * 0.9;
    }

    private static AudioClip Make(string name, float seconds, Func<double, Random, float> f) => Vehicles.BusSounds.Make(name, seconds, f);
}
