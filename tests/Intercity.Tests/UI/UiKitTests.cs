/*
 * Builds small screens with UiKit under a HeadlessHost and checks what a player would meet. One
 * test has ButtonRoles collect the buttons by role, lets RoleWiring put a MenuButtons on them,
 * then presses buttons by object name and reads the shared list. The other changes the language
 * and steps a frame before comparing a translated title with a plain value.
 */
using Intercity.Content.UI;
using Intercity.Engine;

namespace Intercity.Tests.UI;

/// <summary>The shared screen kit: role wiring for any button component, and texts that follow the language.</summary>
public class UiKitTests
{
    /// <summary>A menu's own button component, as the main menu has one with its own flags.</summary>
    private sealed class MenuButtons : Component, IClickHandler
    {
        public List<string> clicked = null!;
#pragma warning disable CS0649 // set by the wiring, by name
        /// <summary>
        /// Names must equal the role keys given to UiKit.Column, since a role without a matching
        /// flag makes Attach throw.
        /// </summary>
        public bool play, options, quit;
#pragma warning restore CS0649

        /// <summary>
        /// Falls through to "none" when no flag is set, so a button the wiring missed shows in the
        /// list.
        /// </summary>
        public void OnClick() => clicked.Add(play ? "play" : options ? "options" : quit ? "quit" : "none");
    }

    [Fact]
    public void A_menu_built_with_the_kit_gets_one_flag_per_button_and_its_presses_reach_the_right_role()
    {
        using var host = new HeadlessHost();
        var clicked = new List<string>();
        var roles = new ButtonRoles();
        var root = new GameObject("menu");
        root.AddComponent<Widget>(w => w.Stretch());
        var panel = UiKit.Panel("panel_main", root.transform, 40, 120, 360, 300);
        UiKit.Column(roles, panel.transform, 24, 24, 312, 44, 52, ("play", "PLAY"), ("options", "OPTIONS"), ("quit", "QUIT"));
        // The callback hands the same list to the components, which keeps presses on different
        // buttons in one order.
        RoleWiring.Attach<MenuButtons>(roles, m => m.clicked = clicked);
        host.Step();

        Assert.True(host.Press("btn_options"));
        Assert.True(host.Press("btn_quit"));
        Assert.Equal(new[] { "options", "quit" }, clicked);
        var flags = roles.buttons["play"][0].GetComponent<MenuButtons>()!;
        Assert.True(flags.play && !flags.options && !flags.quit);

        roles.Add("settings_engine", UiKit.Button("btn_x", root.transform, 0, 0, 10, 10, "X", null));
        var e = Assert.Throws<InvalidOperationException>(() => RoleWiring.Attach<MenuButtons>(roles, _ => { }));
        Assert.Contains("settings_engine", e.Message);
    }

    [Fact]
    public void Fixed_texts_follow_the_language_and_written_values_keep_what_the_game_wrote()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("screen").transform;
        var title = UiKit.Title("title", root, 560, "KIT TEST TITLE");
        // Same string as the title, so only the kind of text can explain a different result.
        var value = UiKit.Value("value", root, 0, 0, 100, 30, "KIT TEST TITLE", FontScale.Body);
        Localization.Set("Italian", "KIT TEST TITLE", "TITOLO");
        host.World.UI.language = "Italian";
        host.Step();
        Assert.Equal("TITOLO", title.text);
        Assert.Equal("KIT TEST TITLE", value.text);
        Assert.Equal(FontScale.Title, title.fontSize);
    }
}
