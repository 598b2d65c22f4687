using System.Numerics;

namespace Intercity.Engine;

public enum Ease { Linear, In, Out, InOut }

/// <summary>What a track drives on the player's object.</summary>
public enum UIProperty { Position, Scale, Alpha }

/// <summary>A value at a time; <see cref="ease"/> shapes the segment that ends at this key. Alpha uses x.</summary>
public readonly record struct UIKey(float time, Vector3 value, Ease ease = Ease.Linear);

public sealed class UITrack
{
    public UIProperty property;
    public UIKey[] keys = Array.Empty<UIKey>();
    /// <summary>The first key's value is replaced by the property's value when the clip starts.</summary>
    public bool fromCurrent;

    public UITrack(UIProperty property, bool fromCurrent, params UIKey[] keys)
    {
        this.property = property;
        this.fromCurrent = fromCurrent;
        this.keys = keys;
    }
}

/// <summary>
/// A named animation of one object: position offset, scale and alpha over time.
/// Clips run on the unscaled clock by default: the pause menu's panels slide while the game clock
/// stands still, and a panel that must freeze with the game can opt in to scaled time.
/// </summary>
public sealed class UIAnimationClip
{
    public string name;
    public UITrack[] tracks;
    public bool unscaledTime = true;

    public UIAnimationClip(string name, params UITrack[] tracks)
    {
        this.name = name;
        this.tracks = tracks;
    }

    public float length
    {
        get
        {
            float l = 0;
            foreach (var t in tracks)
                if (t.keys.Length > 0) l = MathF.Max(l, t.keys[^1].time);
            return l;
        }
    }
}

/// <summary>
/// The standard animations every scene can name: the sliding panels ("top_slide_anim",
/// "out_slide_anim"), the main menu's bottom bar ("menu_bottom_in", "menu_bottom_out"), fades
/// ("fade_in", "fade_out") and the popup line's show ("popup_show"). The clips are shared by every
/// world: treat them as read-only and add a changed copy to a player's own clips instead.
/// </summary>
public static class UIAnimationLibrary
{
    public const float SlideInTime = 0.4f;
    public const float SlideOutTime = 0.3f;
    /// <summary>Local offset above the screen where sliding panels wait.</summary>
    public static readonly Vector3 TopOffset = new(0, 683, 0);
    public static readonly Vector3 BottomOffset = new(0, -100, 0);

    private static readonly Dictionary<string, UIAnimationClip> clips = Build();

    public static UIAnimationClip? Get(string name) => clips.TryGetValue(name, out var c) ? c : null;

    public static IReadOnlyCollection<string> Names => clips.Keys;

    private static Dictionary<string, UIAnimationClip> Build()
    {
        static UIKey K(float t, Vector3 v, Ease e = Ease.Linear) => new(t, v, e);
        static Vector3 A(float a) => new(a, 0, 0);
        var list = new[]
        {
            new UIAnimationClip("top_slide_anim",
                new UITrack(UIProperty.Position, false, K(0, TopOffset), K(SlideInTime, Vector3.Zero, Ease.Out))),
            new UIAnimationClip("out_slide_anim",
                new UITrack(UIProperty.Position, true, K(0, Vector3.Zero), K(SlideOutTime, TopOffset, Ease.In))),
            new UIAnimationClip("menu_bottom_in",
                new UITrack(UIProperty.Position, false, K(0, BottomOffset), K(SlideInTime, Vector3.Zero, Ease.Out))),
            new UIAnimationClip("menu_bottom_out",
                new UITrack(UIProperty.Position, true, K(0, Vector3.Zero), K(SlideOutTime, BottomOffset, Ease.In))),
            new UIAnimationClip("fade_in",
                new UITrack(UIProperty.Alpha, false, K(0, A(0)), K(0.25f, A(1)))),
            new UIAnimationClip("fade_out",
                new UITrack(UIProperty.Alpha, true, K(0, A(1)), K(0.25f, A(0)))),
            // Pops in, holds, and has faded by the time the next message may come (3 s apart).
            new UIAnimationClip("popup_show",
                new UITrack(UIProperty.Scale, false, K(0, new Vector3(1.3f, 1.3f, 1)), K(0.2f, Vector3.One, Ease.Out)),
                new UITrack(UIProperty.Alpha, false, K(0, A(0)), K(0.15f, A(1)), K(2.5f, A(1)), K(2.9f, A(0)))),
        };
        var d = new Dictionary<string, UIAnimationClip>(StringComparer.Ordinal);
        foreach (var c in list) d[c.name] = c;
        return d;
    }
}

/// <summary>
/// Plays named clips on its object: the transform's local position and scale and the alpha of the
/// object's widget. A clip is looked up in <see cref="clips"/>, then in the standard library.
/// Play samples the first frame at once; the toolkit advances playing clips once per frame, after
/// the routines and before LateUpdate, so a LateUpdate sees <see cref="isPlaying"/> turn false in
/// the frame the clip ended. Disabling the object stops the clip where it is.
/// </summary>
public sealed class UIAnimation : Component
{
    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public string? defaultClip;
    /// <summary>The object's own clips; they win over the library's of the same name.</summary>
    public List<UIAnimationClip> clips = new();

    private UIAnimationClip? current;
    private float t;
    private Vector3[] starts = new Vector3[4];
    private Widget? target;
    private static readonly HashSet<string> reportedMissing = new();

    public bool isPlaying { get; private set; }

    /// <summary>Name of the clip playing (or last played).</summary>
    public string? clipName => current?.name;

    public float time => t;

    public bool IsPlaying(string name) => isPlaying && current?.name == name;

    public UIAnimationClip? FindClip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].name == name) return clips[i];
        return UIAnimationLibrary.Get(name);
    }

    public bool Play() => defaultClip != null && Play(defaultClip);

    /// <summary>Starts the clip from its beginning; false (with one log line per name) when there is none.</summary>
    public bool Play(string name)
    {
        var clip = FindClip(name);
        if (clip == null)
        {
            bool first;
            lock (reportedMissing) first = reportedMissing.Add(name);
            if (first) Log.Info("UI animation not found: " + name + " on " + gameObject.name);
            return false;
        }
        current = clip;
        target = GetComponent<Widget>();
        if (starts.Length < clip.tracks.Length) starts = new Vector3[clip.tracks.Length];
        for (int i = 0; i < clip.tracks.Length; i++) starts[i] = Read(clip.tracks[i].property);
        t = 0;
        isPlaying = true;
        Sample();
        return true;
    }

    /// <summary>Stops where it is; the object keeps the pose of this moment.</summary>
    public void Stop() => isPlaying = false;

    public override void OnDisable() => isPlaying = false;

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (!isPlaying || current == null) return;
        t += current.unscaledTime ? unscaledDelta : scaledDelta;
        float end = current.length;
        if (t >= end)
        {
            t = end;
            Sample();
            isPlaying = false;
            return;
        }
        Sample();
    }

    private void Sample()
    {
        var clip = current!;
        for (int i = 0; i < clip.tracks.Length; i++)
        {
            var track = clip.tracks[i];
            if (track.keys.Length == 0) continue;
            Write(track.property, Evaluate(track, starts[i], t));
        }
    }

    private static Vector3 Evaluate(UITrack track, Vector3 start, float time)
    {
        var keys = track.keys;
        Vector3 Value(int k) => k == 0 && track.fromCurrent ? start : keys[k].value;
        if (time <= keys[0].time) return Value(0);
        for (int k = 1; k < keys.Length; k++)
        {
            if (time > keys[k].time) continue;
            float span = keys[k].time - keys[k - 1].time;
            float u = span <= 0 ? 1 : (time - keys[k - 1].time) / span;
            return Vector3.Lerp(Value(k - 1), Value(k), Shape(u, keys[k].ease));
        }
        return Value(keys.Length - 1);
    }

    private static float Shape(float u, Ease e) => e switch
    {
        Ease.In => u * u * u,
        Ease.Out => 1 - (1 - u) * (1 - u) * (1 - u),
        Ease.InOut => u < 0.5f ? 4 * u * u * u : 1 - MathF.Pow(-2 * u + 2, 3) / 2,
        _ => u,
    };

    private Vector3 Read(UIProperty p) => p switch
    {
        UIProperty.Position => transform.localPosition,
        UIProperty.Scale => transform.localScale,
        _ => new Vector3(target?.alpha ?? 1f, 0, 0),
    };

    private void Write(UIProperty p, Vector3 v)
    {
        switch (p)
        {
            case UIProperty.Position: transform.localPosition = v; break;
            case UIProperty.Scale: transform.localScale = v; break;
            default: if (target != null) target.alpha = v.X; break;
        }
    }
}
