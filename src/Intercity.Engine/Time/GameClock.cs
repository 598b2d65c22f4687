namespace Intercity.Engine;

/// <summary>
/// The world's clocks. The scaled game clock stands still at time scale 0: no fixed step runs and
/// deltaTime is 0, so every "more than N s since" timer waits while the game is paused.
/// </summary>
public sealed class GameClock
{
    /// <summary>Longest frame the game clock accepts; a hitch never owes more fixed steps than this.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float time { get; private set; }
    public float fixedTime { get; private set; }
    public float unscaledTime { get; private set; }
    public float realtimeSinceStartup => unscaledTime;
    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0 ? value : scale;
    }
    public float fixedDeltaTime
    {
        get => fixedDt;
        set { if (float.IsFinite(value) && value > 0.0005f) fixedDt = value; }
    }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    internal bool inFixedStep;

    private float scale = 1f;
    private float fixedDt = 0.035f;
    private float frameDelta;

    /// <summary>Scaled frame time; inside a fixed step, the fixed step.</summary>
    public float deltaTime => inFixedStep ? fixedDt : frameDelta;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        frameDelta = MathF.Min(unscaledDelta, maximumDeltaTime) * scale;
        time += frameDelta;
        frameCount++;
    }

    internal bool TakeFixedStep()
    {
        if (scale <= 0f) return false;
        // Small tolerance so that float drift never skips a step that is due.
        if (fixedTime + fixedDt > time + 1e-5f) return false;
        fixedTime += fixedDt;
        return true;
    }
}

/// <summary>Clock facade of the current world.</summary>
public static class Time
{
    private static GameClock C => GameWorld.Current.Clock;

    public static float time => C.inFixedStep ? C.fixedTime : C.time;
    public static float deltaTime => C.deltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static float fixedTime => C.fixedTime;
    public static int frameCount => C.frameCount;
}
