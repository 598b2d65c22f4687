/*
 * Checks that the visibility of buttons agrees with ButtonActions.HasAction: a role without an
 * action stays hidden, and it appears once the object it calls exists. Both tests boot a whole
 * drive through DriveFixture with the steering already chosen, and step frames before they read
 * Button.visible. The second swaps in a PauseMenu subclass that records the panel numbers it
 * receives, then presses a new button through the host.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>No dead buttons: a role is shown only where a press of it does something.</summary>
public class ButtonRoleTests
{
    /// <summary>
    /// Handed to the fixture as its profile step, so it runs before the scene boots and the
    /// steering chooser does not cover the driving screen.
    /// </summary>
    private static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    [Fact]
    public void Every_button_shown_on_the_driving_screen_and_in_the_pause_menu_has_an_action()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(0.5f);
        // Searching from the root with inactive objects included also reaches the buttons on
        // panels that are closed at this moment.
        var buttons = d.Main.Panel_Pause!.transform.root.gameObject.GetComponentsInChildren<InputController>(includeInactive: true);
        Assert.True(buttons.Length > 40);
        var dead = new List<string>();
        foreach (var c in buttons)
        {
            var b = c.GetComponent<Button>()!;
            Assert.NotEqual("", c.role);
            if (b.visible && !ButtonActions.HasAction(c.role, d.Main)) dead.Add(c.gameObject.name + " (" + c.role + ")");
            if (!ButtonActions.HasAction(c.role, d.Main)) Assert.False(b.visible);
        }
        Assert.Empty(dead);
        // The shown driving controls themselves act.
        foreach (var role in new[] { "accelerate", "brake", "camera", "pause", "lights_switch", "cancel_job", "resume", "save_game", "main_menu", "close_info_panel" })
            Assert.True(ButtonActions.HasAction(role, d.Main), role);
    }

    /// <summary>A pause menu that has grown its map panel, as the pause hub does when it lands.</summary>
    private sealed class MenuWithMap : PauseMenu
    {
        public GameObject? panel_map;
        public readonly List<int> shown = new();
        public override void SetPanel(int p) { shown.Add(p); base.SetPanel(p); }
    }

    [Fact]
    public void A_role_shows_and_acts_as_soon_as_what_it_calls_exists()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(0.5f);
        var m = d.Main;
        Assert.False(ButtonActions.HasAction("map", m));
        Assert.False(ButtonActions.HasAction("rescue_pause", m));
        Assert.False(ButtonActions.HasAction("share_fb", m));

        var menu = new GameObject("menu_with_map").AddComponent<MenuWithMap>(p =>
        {
            p.main = m;
            p.panel_map = new GameObject("panel_map");
        });
        m.pause_menu = menu;
        Assert.True(ButtonActions.HasAction("map", m));
        var button = new GameObject("btn_map").AddComponent<Button>(b => b.SetRect(100, 100, 100, 40));
        button.gameObject.AddComponent<InputController>(c => { c.main = m; c.map = true; });
        // Visibility is worked out during a frame, so the new button needs one step before it can
        // be read.
        d.Host.Step();
        Assert.True(button.visible);
        m.Pause(true);
        d.Host.Step();
        Assert.True(d.Host.Press("btn_map"));
        // The press has to travel from the button's role through ButtonActions to SetPanel, where
        // the subclass notes the number.
        Assert.Contains(1, menu.shown);
    }
}
