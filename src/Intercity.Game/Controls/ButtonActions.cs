using System.Reflection;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Which button roles act. Most act in the button component itself; some call into a part of the
/// game that is built on its own (the service points, photo mode, the pause menu's panels), and
/// a button is shown only once what it calls exists, never dead. The tables are the whole story:
/// when the method or panel a role names is there, its buttons show and a press calls it.
/// </summary>
public static class ButtonActions
{
    /// <summary>Roles that call a method of the gameplay controller, by its name.</summary>
    private static readonly (string role, string method)[] methodRoles =
    {
        ("refill_emergecy", "RefillEmergency"), ("refill_credit", "RefillOnCredit"), ("refill", "Refill"), ("repair", "Repair"), ("sleep", "PassengersBreak"),
        ("take_brokenbus", "TakeBrokenBus"), ("photomode", "PhotoMode"), ("take_screenshot", "TakeScreenshot"),
        ("save_current_screen", "SaveScreenshotToDisk"), ("upload_pic", "UploadPNG"),
    };

    /// <summary>Roles that open a panel of the pause menu: the panel's field, and its number.</summary>
    private static readonly (string role, string panel, int number)[] panelRoles =
    {
        ("map", "panel_map", 1), ("change_truck", "panel_changetruck", 2), ("upgrade_truck", "panel_upgradetruck", 3),
        ("leaderboards", "panel_progress", 5), ("rescue", "panel_rescue", 7), ("rescue_pause", "panel_rescue", 7),
        ("musicplayer", "panel_musicplayer", 8), ("christmas_gift", "panel_christmas_gift", 10),
    };

    /// <summary>Roles that do nothing in this game (scores, social pages, shop offers): never shown.</summary>
    private static readonly HashSet<string> idle = new(StringComparer.Ordinal)
    {
        "autopark", "achievements", "multiplayer_stats", "login_fb", "like_fb", "share_fb", "share_fb_money", "share_google",
        "share_screen_fb", "share_screen_google", "invite_to_unlock", "submit_scores", "view_scores", "enter_site",
        "view_profile", "gift_subscribe", "gift_follow", "christmas_gift_get", "skins_tutorial",
        "music_scan", "music_play", "music_stop", "music_next", "music_prev",
    };

    // Metadata of the game's own types, the same for every world: looked up once.
    private static readonly Dictionary<string, MethodInfo?> methods = Lookup();

    private static Dictionary<string, MethodInfo?> Lookup()
    {
        var d = new Dictionary<string, MethodInfo?>(StringComparer.Ordinal);
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (role, name) in methodRoles)
        {
            MethodInfo? found = null;
            foreach (var m in typeof(MainGameplay).GetMethods(any))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(bool))) { found = m; break; }
            }
            d[role] = found;
        }
        return d;
    }

    /// <summary>Whether a press of a button with this role does something in this drive.</summary>
    public static bool HasAction(string role, MainGameplay? main)
    {
        if (idle.Contains(role)) return false;
        if (methods.TryGetValue(role, out var m)) return m != null;
        foreach (var (r, panel, _) in panelRoles)
            if (r == role) return PanelOf(main?.pause_menu, panel) != null;
        return true;
    }

    /// <summary>Runs a role that calls into a separately built part; false when the role is not one of those.</summary>
    internal static bool TryRun(string role, MainGameplay m)
    {
        if (methods.TryGetValue(role, out var method))
        {
            if (method == null) return true;
            // PERF: a press, not a frame; the one argument a toggle takes is boxed here only.
            if (method.GetParameters().Length == 1) method.Invoke(m, new object[] { !m.photomode });
            else method.Invoke(m, null);
            return true;
        }
        foreach (var (r, _, number) in panelRoles)
        {
            if (r != role) continue;
            if (role == "rescue_pause" && !MainGameplay.paused) m.Pause(true);
            if (role == "map") m.RecalculateMinimap();
            if (MainGameplay.paused) m.pause_menu?.SetPanel(number);
            if (role == "leaderboards") m.pause_menu?.UpdateStats();
            return true;
        }
        return false;
    }

    private static GameObject? PanelOf(PauseMenu? menu, string field)
    {
        if (menu == null) return null;
        var f = menu.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return f?.GetValue(menu) as GameObject;
    }
}
