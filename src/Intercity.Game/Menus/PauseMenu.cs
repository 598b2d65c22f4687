using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The pause menu hub. PLACEHOLDER SEAM: the menus work adds the eleven panels, the statistics
/// and the rescue; the drive already shows it on its first panel when pausing.
/// </summary>
public class PauseMenu : Component
{
    public MainGameplay? main;
    /// <summary>The fleet slot shown in the garage.</summary>
    public int currVehicle;
    public int currentPanel, last_panel;
    /// <summary>The main pause panel (panel 0).</summary>
    public GameObject? panel_mainpause;

    public virtual void SetPanel(int p)
    {
        last_panel = currentPanel;
        currentPanel = p;
        panel_mainpause?.SetActive(p == 0);
        UpdateStats();
    }

    /// <summary>Refreshes the statistics labels.</summary>
    public virtual void UpdateStats() { }
}
