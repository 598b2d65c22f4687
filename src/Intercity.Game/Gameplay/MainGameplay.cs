using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The gameplay controller. This file holds only the flags the whole game reads.</summary>
public partial class MainGameplay : Component
{
    // One set per thread: each test's world runs on its own thread and must not see another's pause.
    [ThreadStatic] private static bool pausedValue;
    [ThreadStatic] private static bool controllerConnectedValue;
    [ThreadStatic] private static bool jobsPanelOnValue;

    /// <summary>The game is paused: the clock stands still and the garage shows.</summary>
    public static bool paused { get => pausedValue; set => pausedValue = value; }

    /// <summary>A gamepad is connected.</summary>
    public static bool controller_connected { get => controllerConnectedValue; set => controllerConnectedValue = value; }

    /// <summary>The job board is open.</summary>
    public static bool jobspanel_on { get => jobsPanelOnValue; set => jobsPanelOnValue = value; }
}
