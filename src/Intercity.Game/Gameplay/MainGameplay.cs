using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The gameplay controller. This file holds only the flags the whole game reads.</summary>
public partial class MainGameplay : Component
{
    // One set per world: two games must not see each other's pause.
    private sealed class Flags : WorldState
    {
        public bool paused, controllerConnected, jobsPanelOn;
        protected override WorldState? ForNewWorld() => Copy();
    }

    private static Flags F => GameWorld.Current.State<Flags>();

    /// <summary>The game is paused: the clock stands still and the garage shows.</summary>
    public static bool paused { get => F.paused; set => F.paused = value; }

    /// <summary>A gamepad is connected.</summary>
    public static bool controller_connected { get => F.controllerConnected; set => F.controllerConnected = value; }

    /// <summary>The job board is open.</summary>
    public static bool jobspanel_on { get => F.jobsPanelOn; set => F.jobsPanelOn = value; }
}
