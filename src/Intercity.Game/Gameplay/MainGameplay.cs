using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The gameplay scene's controller: one component that holds the drive together.</summary>
public partial class MainGameplay : Component
{
    /// <summary>The game is paused.</summary>
    [ThreadStatic] public static bool paused;
    /// <summary>A gamepad was present when the drive started.</summary>
    [ThreadStatic] public static bool controller_connected;
    /// <summary>The job board is open.</summary>
    [ThreadStatic] public static bool jobspanel_on;
}
