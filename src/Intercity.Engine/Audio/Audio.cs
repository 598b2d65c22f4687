using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// A sound: either samples made in code (mono floats −1..1) or a file a back end can stream.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int frequency { get; }
    public float[]? samples { get; }
    public string? filePath { get; }
    public bool stream { get; }
    public float length => samples != null ? samples.Length / (float)frequency : fileLength;
    internal float fileLength;

    /// <summary>Back-end handle (loaded sound or music), set by the back end.</summary>
    public object? backendHandle { get; set; }

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    private AudioClip(string name, string path, bool stream)
    {
        this.name = name;
        filePath = path;
        this.stream = stream;
        frequency = 44100;
    }

    /// <summary>A file (WAV, OGG, MP3) played by the back end; streams are not decoded up front.</summary>
    public static AudioClip FromFile(string path, bool stream = true, float lengthSeconds = 0)
        => new(Path.GetFileNameWithoutExtension(path), path, stream) { fileLength = lengthSeconds };
}

/// <summary>What a sound back end does; the null one plays nothing and keeps time.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    /// <summary>Volume, pitch and pan of a playing source; called once per frame.</summary>
    void UpdateSource(AudioSource source, float volume, float pitch, float pan);
    /// <summary>Whether the back end still plays the source (false once a one-shot ended).</summary>
    bool IsPlaying(AudioSource source);
    void PlayOneShot(AudioClip clip, float volume, float pitch, float pan);
    void SetMasterVolume(float volume);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsReady => true;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void UpdateSource(AudioSource source, float volume, float pitch, float pan) { }
    public bool IsPlaying(AudioSource source) => true;
    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) { }
    public void SetMasterVolume(float volume) { }
    public void Dispose() { }
}

/// <summary>The world's sound: master volume, pause and the sources playing.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameWorld world;
    private readonly List<AudioSource> playing = new(64); // a source starting mid-drive adds without growing
    private float master = 1f;
    private bool paused;

    public IAudioBackend backend { get; private set; } = new NullAudioBackend();
    public AudioListener? listener { get; internal set; }

    internal AudioSystem(GameWorld world) => this.world = world;

    public void UseBackend(IAudioBackend b)
    {
        backend.Dispose();
        backend = b;
        backend.SetMasterVolume(master);
    }

    /// <summary>Master volume 0..1 (AudioListener.volume).</summary>
    public float volume
    {
        get => master;
        set
        {
            master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : master;
            backend.SetMasterVolume(master);
        }
    }

    /// <summary>Pauses every source except those that ignore pause (AudioListener.pause).</summary>
    public bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var s in playing)
            {
                if (s.ignoreListenerPause) continue;
                if (paused) backend.Pause(s); else backend.Resume(s);
            }
        }
    }

    public IReadOnlyList<AudioSource> Playing => playing;

    // By reference: the list's own Contains and Remove make an equality comparer the first
    // time a source starts, an allocation in the middle of a drive.
    internal void Register(AudioSource s)
    {
        if (IndexOf(s) < 0) playing.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = IndexOf(s);
        if (i >= 0) playing.RemoveAt(i);
    }

    private int IndexOf(AudioSource s)
    {
        for (int i = 0; i < playing.Count; i++)
            if (ReferenceEquals(playing[i], s)) return i;
        return -1;
    }

    internal void Update()
    {
        var lp = listener != null && !listener.gameObject.IsDestroyed ? listener.transform.position : Vector3.Zero;
        var lr = listener != null && !listener.gameObject.IsDestroyed ? listener.transform.right : Vector3.UnitX;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.gameObject.IsDestroyed) { backend.Stop(s); playing.RemoveAt(i); s.playingState = false; continue; }
            if (!s.loop && !paused && !backend.IsPlaying(s) && s.clip?.samples == null) { playing.RemoveAt(i); s.playingState = false; continue; }
            float vol = s.volume, pan = 0f;
            if (s.spatialBlend > 0f)
            {
                var d = s.transform.position - lp;
                float dist = d.Length();
                float att = dist <= s.minDistance ? 1f : MathF.Max(0f, s.minDistance / dist);
                if (dist > s.maxDistance) att = 0f;
                vol *= MathUtil.LerpUnclamped(1f, att, s.spatialBlend);
                if (dist > 0.01f) pan = Math.Clamp(Vector3.Dot(d / dist, lr), -1f, 1f) * s.spatialBlend;
            }
            backend.UpdateSource(s, vol, s.pitch, pan);
            // A file of known length ends on the clock too, so a silent back end keeps its time.
            if (!s.loop && s.clip != null && (s.clip.samples != null || s.clip.length > 0f) && !paused)
            {
                s.playhead += world.Clock.unscaledDeltaTime * MathF.Max(0.01f, s.pitch);
                if (s.playhead >= s.clip.length) { backend.Stop(s); playing.RemoveAt(i); s.playingState = false; }
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in playing) backend.Stop(s);
        playing.Clear();
        backend.Dispose();
    }
}

/// <summary>Plays one clip at the object's place.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>0 plays flat, 1 attenuates and pans with distance from the listener.</summary>
    public float spatialBlend;
    public float minDistance = 5f;
    public float maxDistance = 500f;
    /// <summary>Keeps playing while the listener is paused (pause music, camera shutter).</summary>
    public bool ignoreListenerPause;
    public bool mute;

    internal bool playingState;
    internal float playhead;

    public bool isPlaying => playingState && !gameObject.IsDestroyed;

    public float time => playhead;

    public override void Start()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        var a = world.Audio;
        if (playingState) a.backend.Stop(this);
        playhead = 0;
        playingState = true;
        a.Register(this);
        a.backend.Play(this);
        if (a.pause && !ignoreListenerPause) a.backend.Pause(this);
    }

    public void Stop()
    {
        if (!playingState) return;
        playingState = false;
        world.Audio.backend.Stop(this);
        world.Audio.Unregister(this);
    }

    public void Pause()
    {
        if (playingState) world.Audio.backend.Pause(this);
    }

    public void UnPause()
    {
        if (playingState) world.Audio.backend.Resume(this);
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || mute) return;
        var a = world.Audio;
        if (a.pause && !ignoreListenerPause) return;
        a.backend.PlayOneShot(c, volume * volumeScale, pitch, 0f);
    }

    public override void OnDisable() => Stop();
}

/// <summary>The ears of the scene: usually on the active camera.</summary>
public sealed class AudioListener : Component
{
    public override void OnEnable() => world.Audio.listener = this;

    public override void OnDisable()
    {
        if (world.Audio.listener == this) world.Audio.listener = null;
    }

    public static float volume
    {
        get => GameWorld.Current.Audio.volume;
        set => GameWorld.Current.Audio.volume = value;
    }

    public static bool pause
    {
        get => GameWorld.Current.Audio.pause;
        set => GameWorld.Current.Audio.pause = value;
    }
}
