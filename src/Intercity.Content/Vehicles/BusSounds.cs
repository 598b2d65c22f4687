/*
 * Computes each sound from a formula of time instead of loading a recording. A property's first
 * read runs its Lazy field, which calls Make; Make evaluates the formula once per sample and wraps
 * the result in a clip that later reads share. Click and Hiss are the building blocks for relays,
 * doors and air.
 */
using Intercity.Engine;

namespace Intercity.Content.Vehicles;

/// <summary>The coach's sounds, made in code once per run: diesel loop, horn, indicator relay, doors, air brake, beeper, starter.</summary>
internal static class BusSounds
{
    /// <summary>
    /// Sets both the number of samples and the time step between them, so pitch and duration stay
    /// right if it changes. Tones must stay below half of it, 11025 Hz.
    /// </summary>
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> engine = new(() => Make("bus_engine", 1.0f, (t, rnd) =>
    {
        // A six-cylinder diesel at idle: firing pulses at 30 Hz with their harmonics, plus rattle.
        double f = 30.0;
        // Each tone is a whole number of hertz, so it completes full cycles in the one-second clip
        // and joins up when looped.
        double s = 0.5 * Math.Sin(Math.Tau * f * t) + 0.3 * Math.Sin(Math.Tau * 2 * f * t + 0.5) + 0.2 * Math.Sin(Math.Tau * 3 * f * t + 1.3)
                 + 0.12 * Math.Sin(Math.Tau * 6 * f * t);
        // The eighth power narrows each positive half-wave to a short thump, 90 a second. Without
        // the Max, the even power would turn the negative halves into thumps too.
        double pulse = Math.Pow(Math.Max(0, Math.Sin(Math.Tau * 3 * f * t)), 8);
        return (float)(0.45 * s + 0.35 * pulse + 0.08 * (rnd.NextDouble() * 2 - 1));
    }));

    private static readonly Lazy<AudioClip> horn = new(() => Make("bus_horn", 1.0f, (t, _) =>
    {
        // A square wave gives the rasp and a sine the body. Each note peaks at 0.5, so the scaled
        // pair stays within 0.6.
        double a = Math.Sign(Math.Sin(Math.Tau * 370 * t)) * 0.3 + Math.Sin(Math.Tau * 370 * t) * 0.2;
        double b = Math.Sign(Math.Sin(Math.Tau * 466 * t)) * 0.3 + Math.Sin(Math.Tau * 466 * t) * 0.2;
        return (float)((a + b) * 0.6);
    }));

    // One relay click as the lamps go dark and one as they light, 0.65 s apart, over one second.
    private static readonly Lazy<AudioClip> tick = new(() => Make("bus_tick", 1.0f, (t, _) =>
    {
        double c = Click(t, 0.0) + 0.8 * Click(t, 0.65);
        return (float)c;
    }));

    /// <summary>
    /// The hiss has faded out by 0.9 s and the click comes at 1.05 s, inside the 1.2 s clip.
    /// </summary>
    private static readonly Lazy<AudioClip> doorOpen = new(() => Make("bus_door_open", 1.2f, (t, rnd) => (float)(Hiss(t, rnd, 0.9) + 0.5 * Click(t, 1.05))));
    private static readonly Lazy<AudioClip> doorClose = new(() => Make("bus_door_close", 1.2f, (t, rnd) => (float)(Hiss(t, rnd, 0.8) + Click(t, 0.95))));
    private static readonly Lazy<AudioClip> air1 = new(() => Make("bus_air_1", 0.7f, (t, rnd) => (float)Hiss(t, rnd, 0.65)));
    private static readonly Lazy<AudioClip> air2 = new(() => Make("bus_air_2", 1.0f, (t, rnd) => (float)(Hiss(t, rnd, 0.9) * 0.8)));

    /// <summary>
    /// The tone stops after 550 full cycles, at a zero crossing, so it ends without a click.
    /// </summary>
    private static readonly Lazy<AudioClip> beeper = new(() => Make("bus_reverse", 1.0f, (t, _) =>
        t % 1.0 < 0.5 ? (float)(0.6 * Math.Sin(Math.Tau * 1100 * t)) : 0f));

    private static readonly Lazy<AudioClip> starter = new(() => Make("bus_start", 1.4f, (t, rnd) =>
    {
        // Starter whine, then the engine catching.
        double crank = t < 0.8 ? 0.35 * Math.Sin(Math.Tau * (9 + 3 * Math.Sin(Math.Tau * 2 * t)) * 12 * t) * (0.6 + 0.4 * Math.Sin(Math.Tau * 7 * t)) : 0;
        // Overlaps the crank from 0.7 to 0.8 s, reaches full ramp at 0.95 s and then dies away.
        double fire = t > 0.7 ? Math.Min(1, (t - 0.7) * 4) * 0.5 * Math.Sin(Math.Tau * 45 * t) * Math.Exp(-(t - 0.7) * 1.5) : 0;
        return (float)(crank + fire + 0.05 * (rnd.NextDouble() * 2 - 1));
    }));

    /// <summary>
    /// The phase (30 - 20t)t makes the pitch fall at twice the written slope: 30 Hz at the start,
    /// zero at 0.75 s, by when the decay has left about 5 percent.
    /// </summary>
    private static readonly Lazy<AudioClip> stop = new(() => Make("bus_stop", 0.8f, (t, rnd) =>
        (float)(Math.Exp(-t * 4) * 0.5 * Math.Sin(Math.Tau * (30 - 20 * t) * t) + Hiss(t, rnd, 0.4) * 0.4)));

    private static readonly Lazy<AudioClip> noFuel = new(() => Make("bus_start_no_fuel", 1.2f, (t, rnd) =>
        (float)(0.35 * Math.Sin(Math.Tau * 10 * 12 * t) * (0.5 + 0.5 * Math.Sin(Math.Tau * 6 * t)) + 0.05 * (rnd.NextDouble() * 2 - 1))));

    public static AudioClip Engine => engine.Value;
    public static AudioClip Horn => horn.Value;
    public static AudioClip Tick => tick.Value;
    public static AudioClip DoorOpen => doorOpen.Value;
    public static AudioClip DoorClose => doorClose.Value;
    public static AudioClip Air1 => air1.Value;
    public static AudioClip Air2 => air2.Value;
    public static AudioClip Beeper => beeper.Value;
    public static AudioClip Starter => starter.Value;
    public static AudioClip Stop => stop.Value;
    public static AudioClip NoFuel => noFuel.Value;

    /// <summary>
    /// Silent outside the 0.03 s after "at". By the end of that window the decay is below a
    /// thousandth, so the cut isn't heard.
    /// </summary>
    private static double Click(double t, double at)
    {
        double d = t - at;
        return d < 0 || d > 0.03 ? 0 : Math.Exp(-d * 250) * Math.Sin(Math.Tau * 2400 * d) * 0.8;
    }

    /// <summary>
    /// Noise that rises over 0.05 s and falls in a straight line to zero at "length". Halfway
    /// through a 0.9 s hiss the peak is 0.25.
    /// </summary>
    private static double Hiss(double t, Random rnd, double length)
    {
        if (t > length) return 0;
        double env = Math.Min(1, t * 20) * Math.Max(0, 1 - t / length);
        return env * 0.5 * (rnd.NextDouble() * 2 - 1);
    }

    /// <summary>
    /// Calls f in time order, which matters because the noise draws from one running generator. The
    /// seed depends on the name's length, so a clip gets the same noise each run, and names of
    /// equal length start from the same sequence. Samples beyond -1 to 1 are clipped.
    /// </summary>
    internal static AudioClip Make(string name, float seconds, Func<double, Random, float> f)
    {
        var rnd = new Random(name.Length * 7919);
        var data = new float[(int)(seconds * Rate)];
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(f(i / (double)Rate, rnd), -1f, 1f);
        return new AudioClip(name, data, Rate);
    }
}
