using Intercity.Engine;

namespace Intercity.Content.Audio;

/// <summary>
/// The bus station's sounds: the announcer's phrases (files under assets/voices, made once by the
/// script kept beside them), the loudspeaker chime, the murmur of people boarding and the
/// job-done fanfare, all but the phrases made in code.
/// </summary>
public static class StationSounds
{
    public const int Rate = 22050;
    /// <summary>Platform numbers the stations announce.</summary>
    public const int HighestPlatform = 9;

    private static readonly object gate = new();
    private static readonly Dictionary<string, AudioClip?> voices = new(StringComparer.Ordinal);
    private static bool missingLogged;

    /// <summary>Where the phrases are: beside the program, or in the source tree while developing.</summary>
    public static string VoiceFolder
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "assets", "voices");
            return Directory.Exists(here) ? here : Path.Combine(Directory.GetCurrentDirectory(), "assets", "voices");
        }
    }

    /// <summary>One phrase by file name; null when its file is missing (the station then stays silent).</summary>
    public static AudioClip? Voice(string name)
    {
        lock (gate)
        {
            if (voices.TryGetValue(name, out var clip)) return clip;
            var path = Path.Combine(VoiceFolder, name + ".ogg");
            clip = null;
            if (File.Exists(path))
            {
                float length = OggLength(path);
                clip = AudioClip.FromFile(path, stream: false, lengthSeconds: length > 0f ? length : 1.5f);
            }
            else if (!missingLogged)
            {
                // One line for the lot: a missing folder would otherwise fill the log.
                missingLogged = true;
                Log.Info("Announcer voice missing, the station stays silent: " + path);
            }
            voices[name] = clip;
            return clip;
        }
    }

    public static string CityVoice(int id) => "city_" + id.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    public static string NumberVoice(int n) => "number_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Seconds of an Ogg Vorbis file from its own headers (the last page's sample position over
    /// the sample rate), so the clip's end is known without decoding it; 0 when unreadable.
    /// </summary>
    public static float OggLength(string path)
    {
        try
        {
            var b = File.ReadAllBytes(path);
            int rate = 0;
            for (int i = 0; i + 16 < b.Length && i < 4096; i++)
            {
                if (b[i] == 1 && b[i + 1] == (byte)'v' && b[i + 2] == (byte)'o' && b[i + 3] == (byte)'r' && b[i + 4] == (byte)'b' && b[i + 5] == (byte)'i' && b[i + 6] == (byte)'s')
                {
                    rate = BitConverter.ToInt32(b, i + 12);
                    break;
                }
            }
            if (rate <= 0) return 0f;
            for (int i = b.Length - 14; i >= 0; i--)
            {
                if (b[i] == (byte)'O' && b[i + 1] == (byte)'g' && b[i + 2] == (byte)'g' && b[i + 3] == (byte)'S')
                {
                    long granule = BitConverter.ToInt64(b, i + 6);
                    return granule > 0 ? (float)(granule / (double)rate) : 0f;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0f;
    }

    private static readonly Lazy<AudioClip> chime = new(() => Make("station_chime", 1.9f, t =>
    {
        // Two struck bells, a major third down, each ringing with its own overtone.
        double Bell(double start, double f)
        {
            double u = t - start;
            if (u < 0) return 0;
            double env = Math.Exp(-u * 2.6) * Math.Min(1, u * 400);
            return env * (Math.Sin(Math.Tau * f * u) + 0.35 * Math.Sin(Math.Tau * 2.76 * f * u) * Math.Exp(-u * 4));
        }
        return (float)(0.42 * (Bell(0, 659.25) + Bell(0.55, 523.25)));
    }));

    private static readonly Lazy<AudioClip> boarding = new(() =>
    {
        var rnd = new Random(7);
        return Make("station_boarding", 4f, t =>
        {
            // Footsteps on the steps and a low murmur of voices: loops while people get in.
            double step = t * 2.2 % 1.0;
            double thud = step < 0.05 ? Math.Sin(Math.Tau * 90 * step) * (1 - step / 0.05) : 0;
            double murmur = (rnd.NextDouble() * 2 - 1) * 0.05 * (0.6 + 0.4 * Math.Sin(Math.Tau * 3.1 * t) * Math.Sin(Math.Tau * 0.7 * t));
            return (float)(0.35 * thud + murmur);
        });
    });

    private static readonly Lazy<AudioClip> jobDone = new(() => Make("job_done", 1.3f, t =>
    {
        // A rising arpeggio and a held chord.
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        double s = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            double u = t - i * 0.12;
            if (u < 0) continue;
            s += Math.Exp(-u * (i == 3 ? 1.8 : 5)) * Math.Sin(Math.Tau * notes[i] * u);
        }
        return (float)(0.25 * s);
    }));

    public static AudioClip Chime => chime.Value;
    public static AudioClip Boarding => boarding.Value;
    public static AudioClip JobDone => jobDone.Value;

    private static AudioClip Make(string name, float seconds, Func<double, float> f)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(f(i / (double)Rate), -1f, 1f);
        return new AudioClip(name, samples, Rate);
    }
}
