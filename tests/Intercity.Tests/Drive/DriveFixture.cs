using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>
/// A drive in the headless host on a profile of its own: boot the gameplay scene from what the
/// profile holds, step frames, and read what the player would see.
/// </summary>
public sealed class DriveFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly IPreferenceStore? previousStore;
    public IPreferenceStore Store { get; }
    public HeadlessHost Host { get; private set; }
    public MainGameplay Main { get; private set; } = null!;

    /// <param name="profile">Entries written before the drive starts (the stored profile).</param>
    public DriveFixture(Action? profile = null, IPreferenceStore? store = null)
    {
        ContentRegistry.EnsureRegistered();
        Store = store ?? new MemoryPreferenceStore();
        previousStore = PlayerPrefs.Use(Store);
        Level.loadGame = 0;
        Level.multiplayer = 0;
        MainGameplay.paused = false;
        profile?.Invoke();
        Host = Boot();
    }

    private HeadlessHost Boot()
    {
        var host = new HeadlessHost(Dt);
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
        MainGameplay.paused = false;
        Host = Boot();
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the game clock has passed <paramref name="t"/>.</summary>
    public void RunUntilTime(float t) => Host.StepUntil(() => Host.World.Clock.time > t, 100000);

    public float Now => Host.World.Clock.time;

    public Vehicle Bus => Main.vehicle ?? throw new InvalidOperationException("no bus was spawned");

    public void Dispose()
    {
        Host.Dispose();
        MainGameplay.paused = false;
        PlayerPrefs.Use(previousStore);
        Store.Dispose();
    }
}
