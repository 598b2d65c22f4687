/*
 * Turns a click on a menu button into one action on the menu, the settings panel, the stored
 * profile or an outside page. OnClick walks a single else-if chain over the role flags. Panel
 * changes go to MainMenu, setting changes to Options, which stores and shows them, and link roles
 * to MenuPages.Open with one of its address fields. Starting or continuing a drive also goes
 * through MainMenu, which fades out before the loading screen takes over.
 */
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>Addresses the menu's link buttons open; empty hides the button (the desktop build has none).</summary>
public static class MenuPages
{
    /// <summary>
    /// Must stay non-null, as Open and MainMenu.Start both read Length. MainMenu.Start shows the
    /// rating panel only if store is already filled in by then.
    /// </summary>
    public static string store = "", site = "", forum = "", facebook = "", google = "", twitter = "",
        share = "", channel = "", moreGames = "", gameSite = "";

    public static void Open(string address)
    {
        if (address.Length > 0) Platform.OpenURL(address);
    }
}

/// <summary>
/// One per main-menu button, with the flag of the button's role set. A click runs the first role
/// whose flag is set, in a fixed order.
/// </summary>
public class MainMenu_Buttons : Component, IClickHandler
{
    public MainMenu? mainMenu;
    public Options? options;

    /// <summary>
    /// With two flags set the earlier branch in OnClick wins, so back beats everything. For
    /// left/right pairs only the right flag is passed on, and left arrives as false: from steering
    /// mode 0, left gives (0 + 3) % 4 = 3.
    /// </summary>
    public bool back, continue_game, new_game, new_game_yes, start_new_game, rate, multiplayer, settings, about,
        quit, before_quit, cloudsave, cloud_save, cloud_get,
        settings_metrics_left, settings_metrics_right, settings_steeringmode_left, settings_steeringmode_right,
        settings_transmission_left, settings_transmission_right, settings_graphics_left, settings_graphics_right,
        about_site, about_forum, about_fb, about_google, about_twitter, share_google, share_twitter, subscribe,
        more_games, next_settings, next_map, truck_prev, truck_next, join, invite_players, refresh,
        lang_eng, lang_ita, lang_ger, lang_french, lang_spa, enter_gamesite, settings_speedlimiter, ready,
        advertisment, close_advertisment,
        share_fb, settings_engine, invite, join_players, join_random;

    // The desktop window's own settings.
    public bool settings_fullscreen, settings_windowsize_left, settings_windowsize_right;

    void IClickHandler.OnClick() => OnClick();

    public void OnClick()
    {
        // Without a menu the click does nothing, even for roles that only need options or a link.
        var m = mainMenu;
        if (m == null) return;
        if (back) m.Back();
        else if (continue_game)
        {
            // The multiplayer branch may have left 2 here, and LoadingScreen would then name the
            // multiplayer map as destination.
            Level.multiplayer = 0;
            if (Level.GetSavedOnce() == 1) m.Continue();
            else m.SetPanel(MainMenu.NewGame);
        }
        else if (new_game)
        {
            // Starting a new game wipes the stored career, so a saved one gets a confirmation
            // panel first.
            m.SetPanel(Level.GetSavedOnce() == 1 ? MainMenu.NewGamePopup : MainMenu.NewGame);
            Level.multiplayer = 0;
        }
        else if (new_game_yes) m.SetPanel(MainMenu.NewGame);
        else if (start_new_game) m.StartGame();
        else if (rate)
        {
            MenuPages.Open(MenuPages.store);
            // Stored in the profile, so MainMenu.Start stops raising the rating panel on every
            // fourth start.
            Level.SetGameRated(1);
            m.Back();
        }
        else if (multiplayer)
        {
            Level.multiplayer = 2;
            m.SetPanel(MainMenu.MultiplayerSettings);
        }
        else if (settings) m.SetPanel(MainMenu.Settings);
        else if (about) m.SetPanel(MainMenu.About);
        else if (quit) Platform.Quit();
        else if (before_quit) m.SetPanel(MainMenu.BeforeExit);
        else if (cloudsave || cloud_save || cloud_get) { }
        else if (settings_metrics_left || settings_metrics_right) options?.ChangeMetrics(settings_metrics_right);
        else if (settings_steeringmode_left || settings_steeringmode_right) options?.ChangeSteering(settings_steeringmode_right);
        else if (settings_transmission_left || settings_transmission_right) options?.ChangeGear(settings_transmission_right);
        else if (settings_graphics_left || settings_graphics_right) options?.ChangeGraphics(settings_graphics_right);
        else if (about_site) MenuPages.Open(MenuPages.site);
        else if (about_forum) MenuPages.Open(MenuPages.forum);
        else if (about_fb) MenuPages.Open(MenuPages.facebook);
        else if (about_google) MenuPages.Open(MenuPages.google);
        else if (about_twitter) MenuPages.Open(MenuPages.twitter);
        else if (share_google) { }
        else if (share_twitter) MenuPages.Open(MenuPages.share);
        else if (subscribe) MenuPages.Open(MenuPages.channel);
        else if (more_games) MenuPages.Open(MenuPages.moreGames);
        else if (next_settings) m.SetPanel(MainMenu.Multiplayer);
        else if (next_map) m.SetPanel(MainMenu.BeforeExit);
        else if (truck_prev || truck_next || join || refresh || ready) { }
        else if (invite_players)
        {
            m.SetPanel(MainMenu.MultiplayerMap);
            Level.host = 1;
        }
        else if (lang_eng || lang_ita || lang_ger || lang_french || lang_spa)
        {
            // One of the five flags is set here, so Spanish needs no test of its own.
            SetLanguage(lang_eng ? "English" : lang_ita ? "Italian" : lang_ger ? "German" : lang_french ? "French" : "Spanish");
            options?.RefreshLanguage();
            // The career line is text formatted in the old language, so it is rebuilt after the
            // switch.
            m.ShowCareer();
        }
        else if (enter_gamesite) MenuPages.Open(MenuPages.gameSite);
        else if (settings_speedlimiter) options?.ChangeSpeedLimiter();
        else if (advertisment || close_advertisment) m.SetPanel(MainMenu.Main);
        else if (settings_fullscreen)
        {
            DisplaySettings.ToggleFullScreen();
            options?.RefreshWindow(false);
        }
        else if (settings_windowsize_left || settings_windowsize_right)
        {
            DisplaySettings.StepSize(settings_windowsize_right);
            options?.RefreshWindow(false);
        }
    }

    private static void SetLanguage(string name)
    {
        Localization.language = name;
        // Options.RepairStoredSettings deletes a stored name that LaunchChoices.IsLanguage
        // rejects, so new names must be known there too.
        PlayerPrefs.SetString("lang", name);
    }
}
