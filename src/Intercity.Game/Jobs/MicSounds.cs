using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The station announcer: a chime, "departing to" the city "from platform" n, and about seven
/// seconds later the last call. Each phrase starts once the one before it has finished; a
/// missing clip is skipped, so the sequence goes on in silence.
/// </summary>
public class MicSounds : Component
{
    public AudioClip? sound_ding_dong, sound_departing_to, sound_from_platform, sound_lastcall_to;
    /// <summary>One city name per city id.</summary>
    public AudioClip?[] sounds_cities = Array.Empty<AudioClip?>();
    /// <summary>Spoken numbers, indexed by platform number.</summary>
    public AudioClip?[] sounds_numbers = Array.Empty<AudioClip?>();
    /// <summary>The station's loudspeaker.</summary>
    public AudioSource? speaker;

    public int dest_city, platform_nr;
    /// <summary>0 idle, 1–10 the steps of the two announcements.</summary>
    public int state;
    public float last_update_lastcall;
    public bool last_call_played;

    /// <summary>Seconds between the end of the first announcement and the last call.</summary>
    public const float LastCallWait = 7f;

    public override void Awake() => speaker ??= GetComponent<AudioSource>();

    /// <summary>Starts the departure announcement for a destination and platform.</summary>
    public virtual void PlayDepartingTo(int d_city, int platform)
    {
        last_call_played = false;
        dest_city = d_city;
        platform_nr = platform;
        Say(sound_ding_dong);
        state = 1;
    }

    private static AudioClip? At(AudioClip?[] clips, int i) => i >= 0 && i < clips.Length ? clips[i] : null;

    private void Say(AudioClip? clip)
    {
        if (speaker == null) return;
        speaker.Stop();
        if (clip == null) return;
        speaker.clip = clip;
        speaker.Play();
    }

    private bool Speaking => speaker != null && speaker.isPlaying;

    public override void LateUpdate()
    {
        if (state == 0 || Speaking) return;
        switch (state)
        {
            case 1: Say(sound_departing_to); state = 2; break;
            case 2: Say(At(sounds_cities, dest_city)); state = 3; break;
            case 3: Say(sound_from_platform); state = 4; break;
            case 4: Say(At(sounds_numbers, platform_nr)); state = 5; break;
            case 5: last_update_lastcall = Time.time; state = 6; break;
            case 6:
                if (Time.time - last_update_lastcall > LastCallWait && !last_call_played)
                {
                    last_call_played = true;
                    Say(sound_lastcall_to);
                    state = 7;
                }
                break;
            case 7: Say(At(sounds_cities, dest_city)); state = 8; break;
            case 8: Say(sound_from_platform); state = 9; break;
            case 9: Say(At(sounds_numbers, platform_nr)); state = 10; break;
            case 10: state = 0; break;
        }
    }
}
