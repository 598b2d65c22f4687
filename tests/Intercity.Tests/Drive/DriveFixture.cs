using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>
/// A drive in the headless host on a profile of its own: boot the gameplay scene from what the
/// profile holds, step frames, and read what the player would see.
/// </summary>
/// <summary>A profile whose saves can be made to fail as a full disk would: nothing of the batch is kept.</summary>
public sealed class FlakyStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore inner = new();
    public bool failBatches;

    public bool TryGetInt(string key, out int value) => inner.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => inner.TryGetFloat(key, out value);
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value) => inner.TryGetString(key, out value);
    public bool SetInt(string key, int value) => inner.SetInt(key, value);
    public bool SetFloat(string key, float value) => inner.SetFloat(key, value);
    public bool SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public bool Batch(Action writes) => !failBatches && inner.Batch(writes);
    public void Dispose() => inner.Dispose();
}

public sealed class DriveFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public IPreferenceStore Store { get; }
    public HeadlessHost Host { get; private set; }
    public MainGameplay Main { get; private set; } = null!;

    private readonly Action<HeadlessHost>? beforeBoot;

    /// <param name="profile">Entries written before the drive starts (the stored profile).</param>
    /// <param name="beforeBoot">Runs on the new host before the scene loads (a gamepad plugged in, ...).</param>
    public DriveFixture(Action? profile = null, IPreferenceStore? store = null, Action<HeadlessHost>? beforeBoot = null)
    {
        this.beforeBoot = beforeBoot;
        ContentRegistry.EnsureRegistered();
        Store = store ?? new MemoryPreferenceStore();
        Host = Boot(profile);
    }

    // The drive's world owns its profile and flags, so a second drive on this thread is a game of its own.
    private HeadlessHost Boot(Action? profile = null)
    {
        var host = new HeadlessHost(Dt);
        host.World.Prefs = Store;
        Level.loadGame = 0;
        Level.multiplayer = 0;
        MainGameplay.paused = false;
        profile?.Invoke();
        beforeBoot?.Invoke(host);
        host.Boot(GameplayScene.Name);
        Main = host.World.FindObjectOfType<MainGameplay>()
            ?? throw new InvalidOperationException("the gameplay scene has no controller");
        return host;
    }

    /// <summary>Ends this drive as quitting the program does, and starts the next one on the same profile.</summary>
    public void QuitAndRestart()
    {
        Host.World.NotifyApplicationQuit();
        Host.Dispose();
        Host = Boot();
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the game clock has passed <paramref name="t"/>.</summary>
    public void RunUntilTime(float t) => Host.StepUntil(() => Host.World.Clock.time > t, 100000);

    public float Now => Host.World.Clock.time;

    public InputSystem Input => Host.World.Input;

    /// <summary>The drive's clock hour, set as a rest stop would (the sky keeps running from there).</summary>
    public void SetHour(float h) => Main.sky_script!.SetHour(h);

    public Intercity.Game.Vehicle Bus => Main.vehicle ?? throw new InvalidOperationException("no bus was spawned");

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}
