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

    /// <summary>The confirmation before the current job is cancelled.</summary>
    public GameObject? panel_cancel_job;
    /// <summary>The main panel's cancel-job button, there only while a job runs.</summary>
    public GameObject? btn_cancel_job;
    public const int CancelJobPanel = 9;

    public virtual void SetPanel(int p)
    {
        last_panel = currentPanel;
        currentPanel = p;
        panel_mainpause?.SetActive(p == 0);
        panel_cancel_job?.SetActive(p == CancelJobPanel);
        UpdateStats();
    }

    /// <summary>Every panel's back button.</summary>
    public virtual void Back()
    {
        if (currentPanel == 0) main?.Pause(false);
        else SetPanel(0);
    }

    public Label? val_xp, val_money, val_level;

    /// <summary>Refreshes the statistics labels of the main panel.</summary>
    public virtual void UpdateStats()
    {
        int xp = Level.GetTotalXP();
        if (val_xp != null) val_xp.text = Localization.Number(xp);
        if (val_money != null) val_money.text = Localization.Money(Level.GetMoney());
        if (val_level != null) val_level.text = Level.GetLevel().ToString(System.Globalization.CultureInfo.InvariantCulture);
        btn_cancel_job?.SetActive(main?.current_route != null && Level.multiplayer == 0);
    }
}
