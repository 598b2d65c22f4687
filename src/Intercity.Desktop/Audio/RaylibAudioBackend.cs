/*
 * Plays the engine's audio sources through raylib, keeping one voice per source in a dictionary
 * and short-lived sounds in a separate list. Play picks the kind of voice a source needs, loads it
 * if necessary and starts it from the beginning. UpdateSource must then run regularly for a
 * playing source, because it applies volume, pitch and pan and also refills music and looping
 * streams. Whole sounds are loaded once per clip by Base, and both voices and one-shots are
 * aliases of that sound, so Dispose frees the aliases before the sounds and closes the device
 * last.
 */
using System.Runtime.InteropServices;
using Intercity.Engine;
using Raylib_cs;

namespace Intercity.Desktop.Audio;

/// <summary>
/// Sound through raylib. Clips made in code play as sounds, or — when they loop — as a stream
/// fed from their samples each frame, so engine hums loop without a seam; files stream (music)
/// or load whole. Every source has its own voice, so volume, pitch and pan are its own.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Samples pushed per refill. At 44100 Hz and pitch 1 a block lasts about 93 ms, so the two
    /// blocks queued at the start cover roughly 186 ms between updates.
    /// </summary>
    private const int StreamFrames = 4096;

    private enum Kind { Sound, Music, Stream }

    private sealed class Voice
    {
        /// <summary>
        /// Decides which one of the three raylib handles below is filled in; the other two stay at
        /// their defaults and must not be passed to raylib.
        /// </summary>
        public Kind kind;
        public Sound sound;
        public Music music;
        public AudioStream stream;
        public AudioClip? clip;
        /// <summary>
        /// Index of the next sample to feed, from 0 to the clip's length minus 1. It runs ahead of
        /// what is heard, because fed blocks wait in raylib's buffers.
        /// </summary>
        public int cursor;
        public bool paused;
        public bool loaded;
    }

    /// <summary>What a clip loads once: the base sound that voices alias.</summary>
    private sealed class ClipData
    {
        public Sound sound;
        /// <summary>
        /// False after a failed load too, which is how Base knows not to try that clip again.
        /// </summary>
        public bool loaded;
    }

    /// <summary>
    /// A voice stays here after its sound ends, so the next Play can restart it without loading.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Sound> oneShots = new();
    private readonly List<ClipData> clips = new();
    /// <summary>
    /// Native scratch block of StreamFrames floats, shared by the looping voices. That works
    /// because raylib copies it during the update, before the next Feed overwrites it.
    /// </summary>
    private float* feed;

    /// <summary>
    /// An instance exists only if TryCreate found the device ready.
    /// </summary>
    public bool IsReady => true;

    private RaylibAudioBackend()
    {
        feed = (float*)NativeMemory.Alloc(StreamFrames, sizeof(float));
    }

    /// <summary>Opens the sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        // A machine without a sound card would otherwise fill the log with the sound
        // libraries' own complaints; the game says it once.
        SilenceAlsa();
        // Must come before the device opens, since opening it is what logs. The level goes to
        // Warning afterwards so later problems still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info("No sound device: the game runs silent");
            return null;
        }
        return new RaylibAudioBackend();
    }

    /// <summary>
    /// Does nothing, which drops the message. Being a static unmanaged entry point, it leaves no
    /// delegate that the garbage collector could reclaim while ALSA still holds the address.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&IgnoreAlsaError);
    }

    /// <summary>raylib pans 1 left and 0 right; the engine −1 left and 1 right.</summary>
    public static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    /// <summary>
    /// Always starts from the beginning, also when the source is already playing or paused. A clip
    /// that cannot be loaded leaves the source without a voice, and the other methods then ignore
    /// it.
    /// </summary>
    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip == null) return;
        // A voice fits only its own clip and kind. Turning loop on for a clip made from samples
        // changes Sound to Stream, so the old voice is released and a new one loaded.
        if (voices.TryGetValue(source, out var v) && (v.clip != clip || NeedsKind(source, clip) != v.kind))
        {
            Unload(v);
            voices.Remove(source);
            v = null;
        }
        if (v == null)
        {
            v = Load(source, clip);
            if (v == null) return;
            voices[source] = v;
        }
        v.paused = false;
        switch (v.kind)
        {
            case Kind.Sound: Raylib.PlaySound(v.sound); break;
            case Kind.Music:
                // Set at each Play, so a changed loop flag on streamed music takes effect at the
                // next start.
                v.music.Looping = source.loop;
                // Stopping rewinds the music; without it, Play on a running track would carry on
                // from where it was.
                Raylib.StopMusicStream(v.music);
                Raylib.PlayMusicStream(v.music);
                break;
            case Kind.Stream:
                v.cursor = 0;
                Raylib.StopAudioStream(v.stream);
                // Fed twice because a raylib stream has two buffers, and both should hold sound
                // before playback starts.
                Feed(v);
                Feed(v);
                Raylib.PlayAudioStream(v.stream);
                break;
        }
    }

    private static Kind NeedsKind(AudioSource source, AudioClip clip)
    {
        if (clip.samples != null) return source.loop ? Kind.Stream : Kind.Sound;
        return clip.stream ? Kind.Music : Kind.Sound;
    }

    private Voice? Load(AudioSource source, AudioClip clip)
    {
        var v = new Voice { clip = clip, kind = NeedsKind(source, clip) };
        switch (v.kind)
        {
            case Kind.Sound:
            {
                var data = Base(clip);
                if (data == null) return null;
                // An alias shares the base sound's samples but has its own playback state, so two
                // sources can play one clip at different volumes.
                v.sound = Raylib.LoadSoundAlias(data.sound);
                break;
            }
            case Kind.Music:
                v.music = Raylib.LoadMusicStream(clip.filePath!);
                if (!Raylib.IsMusicValid(v.music)) { Log.Info("Sound file not playable: " + clip.filePath); return null; }
                break;
            case Kind.Stream:
                // raylib reads this default when it creates a stream, so it must be set first. A
                // smaller buffer would refuse the StreamFrames blocks that Feed sends.
                Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
                v.stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, 1);
                if (!Raylib.IsAudioStreamValid(v.stream)) return null;
                break;
        }
        // Reached only once a raylib handle exists; Unload skips voices without this mark.
        v.loaded = true;
        return v;
    }

    /// <summary>The clip's own sound, loaded once from its samples or its file.</summary>
    private ClipData? Base(AudioClip clip)
    {
        if (clip.backendHandle is ClipData d) return d.loaded ? d : null;
        d = new ClipData();
        // Stored before loading, so a clip that fails is remembered and its failure is logged once
        // rather than at each attempt.
        clip.backendHandle = d;
        if (clip.samples != null)
        {
            if (clip.samples.Length == 0) return null;
            // Pins the array so the garbage collector cannot move it while raylib reads from the
            // pointer.
            fixed (float* p = clip.samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.samples.Length, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = 1, Data = p };
                d.sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
        }
        else if (clip.filePath != null) d.sound = Raylib.LoadSound(clip.filePath);
        d.loaded = Raylib.IsSoundValid(d.sound);
        if (!d.loaded) { Log.Info("Sound not playable: " + clip.name); return null; }
        clips.Add(d);
        return d;
    }

    /// <summary>Tops up a looping stream from its clip's samples, wrapping at the end.</summary>
    private void Feed(Voice v)
    {
        // Neither can be null here, as NeedsKind chooses Stream only for clips with samples.
        var samples = v.clip!.samples!;
        if (samples.Length == 0) return;
        for (int i = 0; i < StreamFrames; i++)
        {
            feed[i] = samples[v.cursor];
            // A clip shorter than a block wraps inside it: with 3000 samples and the cursor at 0,
            // the block holds the whole clip plus its first 1096 samples, and the cursor ends at
            // 1096.
            if (++v.cursor >= samples.Length) v.cursor = 0;
        }
        Raylib.UpdateAudioStream(v.stream, feed, StreamFrames);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        v.paused = false;
        switch (v.kind)
        {
            case Kind.Sound: Raylib.StopSound(v.sound); break;
            case Kind.Music: Raylib.StopMusicStream(v.music); break;
            case Kind.Stream: Raylib.StopAudioStream(v.stream); break;
        }
        // Otherwise the voice is kept for reuse; a destroyed object will not play again, so its
        // voice is freed now.
        if (source.gameObject.IsDestroyed)
        {
            Unload(v);
            voices.Remove(source);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || v.paused) return;
        v.paused = true;
        switch (v.kind)
        {
            case Kind.Sound: Raylib.PauseSound(v.sound); break;
            case Kind.Music: Raylib.PauseMusicStream(v.music); break;
            case Kind.Stream: Raylib.PauseAudioStream(v.stream); break;
        }
    }

    public void Resume(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.paused) return;
        v.paused = false;
        switch (v.kind)
        {
            case Kind.Sound: Raylib.ResumeSound(v.sound); break;
            case Kind.Music: Raylib.ResumeMusicStream(v.music); break;
            case Kind.Stream: Raylib.ResumeAudioStream(v.stream); break;
        }
    }

    public void UpdateSource(AudioSource source, float volume, float pitch, float pan)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        float vol = source.mute ? 0f : Math.Clamp(volume, 0f, 1f);
        // Keeps the pitch above zero, so a request for 0 plays at 0.05 and one for 10 at 4.
        float p = Math.Clamp(pitch, 0.05f, 4f);
        float rp = ToRaylibPan(pan);
        switch (v.kind)
        {
            case Kind.Sound:
                Raylib.SetSoundVolume(v.sound, vol);
                Raylib.SetSoundPitch(v.sound, p);
                Raylib.SetSoundPan(v.sound, rp);
                break;
            case Kind.Music:
                Raylib.SetMusicVolume(v.music, vol);
                Raylib.SetMusicPitch(v.music, p);
                Raylib.SetMusicPan(v.music, rp);
                // raylib decodes music only when asked, so without this call the track runs dry.
                if (!v.paused) Raylib.UpdateMusicStream(v.music);
                break;
            case Kind.Stream:
                Raylib.SetAudioStreamVolume(v.stream, vol);
                Raylib.SetAudioStreamPitch(v.stream, p);
                Raylib.SetAudioStreamPan(v.stream, rp);
                // A slow frame can use up both buffers, hence a loop rather than a single refill.
                // Paused streams are left alone so the cursor does not move.
                if (!v.paused)
                    while (Raylib.IsAudioStreamProcessed(v.stream)) Feed(v);
                break;
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return false;
        // A paused source still counts as playing, which lets a caller tell it from one that has
        // finished.
        if (v.paused) return true;
        return v.kind switch
        {
            Kind.Sound => Raylib.IsSoundPlaying(v.sound),
            Kind.Music => Raylib.IsMusicStreamPlaying(v.music),
            _ => Raylib.IsAudioStreamPlaying(v.stream),
        };
    }

    /// <summary>
    /// Each call gets its own alias, so the same clip can overlap itself. Volume, pitch and pan are
    /// fixed at the start, and streamed files are loaded whole here.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        ReleaseFinishedOneShots();
        var data = Base(clip);
        if (data == null) return;
        var s = Raylib.LoadSoundAlias(data.sound);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.05f, 4f));
        Raylib.SetSoundPan(s, ToRaylibPan(pan));
        Raylib.PlaySound(s);
        oneShots.Add(s);
    }

    private void ReleaseFinishedOneShots()
    {
        // Runs backwards because RemoveAt shifts the later entries down, which would make a
        // forward loop skip one.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i])) continue;
            Raylib.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    private static void Unload(Voice v)
    {
        // Makes a second call for the same voice harmless, so a raylib handle is not released
        // twice.
        if (!v.loaded) return;
        v.loaded = false;
        switch (v.kind)
        {
            case Kind.Sound: Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); break;
            case Kind.Music: Raylib.StopMusicStream(v.music); Raylib.UnloadMusicStream(v.music); break;
            case Kind.Stream: Raylib.StopAudioStream(v.stream); Raylib.UnloadAudioStream(v.stream); break;
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Unload(v);
        voices.Clear();
        foreach (var s in oneShots) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        oneShots.Clear();
        // Only after voices and one-shots are gone, because their aliases play from these samples.
        foreach (var d in clips) if (d.loaded) Raylib.UnloadSound(d.sound);
        clips.Clear();
        if (feed != null) { NativeMemory.Free(feed); feed = null; }
        Raylib.CloseAudioDevice();
    }
}
