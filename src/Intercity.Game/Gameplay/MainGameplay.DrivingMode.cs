using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The driving-mode chooser of the first drive.</summary>
public partial class MainGameplay
{
    /// <summary>
    /// A chooser button has stored "drivingmode": the chooser goes for good, the bus takes the new
    /// steering, and the first tutorial panel comes in (in a shared drive, the driving panels).
    /// </summary>
    public void DrivingModeSet()
    {
        Level.SetSetDrivingPopup(1);
        Panel_DrivingMode?.Hide(true);
        vController?.RefreshSteeringMode();
        if (Multiplayer) HideMainPanels(true);
        else Panel_Tutorial_0?.Show(true);
    }
}
