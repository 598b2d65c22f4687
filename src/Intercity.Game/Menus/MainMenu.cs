using System.Collections;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The main menu: numbered panels of which one shows at a time, the start of a new career or the
/// continuation of the stored one, and the black overlay that fades out when the menu opens and
/// in again before the loading screen.
/// </summary>
public class MainMenu : Component
{
    public const int PanelCount = 12;
    public const int Main = 0, About = 1, Settings = 2, NewGame = 3, NewGamePopup = 4, Rate = 5,
        Multiplayer = 6, MultiplayerSettings = 7, MultiplayerMap = 8, MultiplayerLobby = 9, BeforeExit = 10, FutureAd = 11;

    public int currentPanel, lastPanel;

    public FlyPanelMenu? Panel_Main, Panel_About, Panel_Settings, Panel_NewGame, Panel_NewGamePopup, Panel_Rate,
        Panel_Multiplayer, Panel_Multiplayer_Settings, Panel_Multiplayer_Map, Panel_Multiplayer_Lobby,
        Panel_BeforeExit, Panel_FutureAd;

    /// <summary>Darkens the menu behind the exit dialog (only on the high graphics level).</summary>
    public GameObject? blurscript;
    public GameObject? Gamepad_Connected;
    private sealed class Flags : WorldState
    {
        public bool controller_connected;
        protected override WorldState? ForNewWorld() => Copy();
    }

    /// <summary>A gamepad was found when the menu opened: panels hand it the focus.</summary>
    public static bool controller_connected
    {
        get => GameWorld.Current.State<Flags>().controller_connected;
        set => GameWorld.Current.State<Flags>().controller_connected = value;
    }
    public GameObject? btn_fb, btn_google;
    public Cities? cities;
    public Options? options;
    public Sprite? transition;
    public bool fade_to_transparent;
    public bool clicked_once;
    public float last_update;
    public Transform[] human_spawns = Array.Empty<Transform>();
    /// <summary>Under the main buttons: what Continue drives on with, or that there is nothing to continue.</summary>
    public Label? career_summary;
    /// <summary>Continue and New game of the main panel: with nothing stored, Continue is dimmed and the gamepad starts on New game.</summary>
    public Widget? continue_button, new_game_button;
    /// <summary>The game's name and tagline: hidden behind the big panels, whose titles would read through them.</summary>
    public GameObject? heading;

    /// <summary>Set once a fade to the loading screen has begun: further presses of start are ignored.</summary>
    public bool leaving { get; private set; }

    public FlyPanelMenu? PanelAt(int p) => p switch
    {
        Main => Panel_Main,
        About => Panel_About,
        Settings => Panel_Settings,
        NewGame => Panel_NewGame,
        NewGamePopup => Panel_NewGamePopup,
        Rate => Panel_Rate,
        Multiplayer => Panel_Multiplayer,
        MultiplayerSettings => Panel_Multiplayer_Settings,
        MultiplayerMap => Panel_Multiplayer_Map,
        MultiplayerLobby => Panel_Multiplayer_Lobby,
        BeforeExit => Panel_BeforeExit,
        FutureAd => Panel_FutureAd,
        _ => null,
    };

    public override void Awake()
    {
        Platform.targetFrameRate = 60;
        if (transition != null)
        {
            transition.gameObject.SetActive(true);
            transition.alpha = 1f;
        }
        fade_to_transparent = true;
        if (Level.GetFirstTime() == 0) SetFirstTimeThings();

        controller_connected = Input.GetJoystickNames().Length > 0;
        Gamepad_Connected?.SetActive(controller_connected);
        if (controller_connected)
        {
            btn_fb?.SetActive(false);
            btn_google?.SetActive(false);
        }
        else world.UI.selectedObject = null;

        // A desktop player walks the menu with the arrow keys and Return, as with a pad.
        world.UI.keyboardNavigation = true;

        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        Level.multiplayer = 0;
    }

    private static void SetFirstTimeThings()
    {
        Level.SetFirstTime(1);
        Level.SetSensitivity(1f);
    }

    public override void Start()
    {
        SpawnBackdropFigures();
        int plays = Level.GetPlayTimes() + 1;
        Level.SetPlayTimes(plays);
        // Only where there is a store page to rate the game on: the request must lead somewhere.
        if (plays % 4 == 0 && Level.GetGameRated() == 0 && Panel_Rate != null && MenuPages.store.Length > 0)
        {
            Log.Info("Rate");
            SetPanel(Rate);
        }
        Adverts.ShowBanner(true);
        ShowCareer();
    }

    public void ShowCareer()
    {
        bool saved = Level.GetSavedOnce() == 1;
        // Still pressable (it leads to the city choice), but it must not look like a career to go back to.
        if (continue_button != null) continue_button.alpha = saved ? 1f : 0.45f;
        if (Panel_Main != null && (saved ? continue_button : new_game_button) is Widget first) Panel_Main.gamepad_button_to_activate = first.gameObject;
        if (career_summary == null) return;
        if (!saved)
        {
            career_summary.key = "menu_no_save";
            return;
        }
        string money = Localization.Money(Level.GetMoney());
        string city = PlaceName(Level.GetMap());
        career_summary.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("menu_career"), money, Level.GetLevel(), city);
    }

    /// <summary>Where a stored drive stands: the city in upper case, or on the road between two.</summary>
    public static string PlaceName(string map)
    {
        var city = MainGameplay.ShortMapName(map);
        return city.Length > 0 ? city.ToUpperInvariant() : Localization.Get("ON THE ROAD");
    }

    private void SpawnBackdropFigures()
    {
        int n = human_spawns.Length;
        if (n == 0) return;
        int r = world.Random.Next(n);
        for (int i = 0; i < n; i++)
        {
            var spawn = human_spawns[i];
            var fig = Resources.Spawn("Humans/human" + ((i + r) % n), spawn.position, spawn.rotation);
            if (fig == null) continue;
            fig.transform.localRotation = spawn.localRotation;
        }
    }

    // ---------------------------------------------------------------- panels

    public void SetPanel(int p)
    {
        lastPanel = currentPanel;
        currentPanel = p;
        var panel = PanelAt(p);
        if (panel != null)
        {
            panel.Show(controller_connected);
            // Walking the menu with the keys: the new panel's first button takes the focus.
            if (!controller_connected && world.UI.hoveredObject != null && panel.gamepad_button_to_activate != null)
                world.UI.hoveredObject = panel.gamepad_button_to_activate;
            if (p == BeforeExit && Level.GetDeviceRange() > 1) blurscript?.SetActive(true);
            if (p == Settings) options?.Refresh();
        }
        CloseOthers(p);
        heading?.SetActive(p is Main or NewGamePopup or Rate or BeforeExit);
    }

    public void CloseOthers(int p)
    {
        for (int i = 0; i < PanelCount; i++)
        {
            if (i == p) continue;
            var other = PanelAt(i);
            if (other != null && other.active) other.Hide();
        }
        if (p != BeforeExit) blurscript?.SetActive(false);
    }

    public void Back()
    {
        int to = currentPanel switch
        {
            Multiplayer => MultiplayerSettings,
            MultiplayerMap or MultiplayerLobby => Multiplayer,
            _ => Main,
        };
        SetPanel(to);
    }

    // ---------------------------------------------------------------- into a drive

    public void Continue()
    {
        if (leaving) return;
        Level.PrepareContinue();
        BeginLeaving();
    }

    public void StartGame()
    {
        if (leaving) return;
        Level.ResetForNewGame(cities?.curr_city ?? 0);
        BeginLeaving();
    }

    private void BeginLeaving()
    {
        leaving = true;
        if (transition != null) transition.gameObject.SetActive(true);
        StartCoroutine(FadeIn(transition, 1f));
        StartCoroutine(VolumeFader(false, 0.8f));
    }

    // ---------------------------------------------------------------- each frame

    public override void OnDestroy() => world.UI.keyboardNavigation = false;

    public override void Update()
    {
        // The first arrow key puts the focus on the panel's first button; the next ones move it.
        var focus = world.UI.hoveredObject;
        if ((focus == null || focus.GetComponent<Widget>()?.isDrawn != true) && !leaving && ArrowDown()
            && PanelAt(currentPanel)?.gamepad_button_to_activate is GameObject first)
            world.UI.hoveredObject = first;
        if (!Input.GetKeyDown(KeyCode.Escape) || leaving) return;
        if (currentPanel != Main)
        {
            Back();
            return;
        }
        float now = Time.time;
        if (!clicked_once)
        {
            clicked_once = true;
            last_update = now;
        }
        else if (now - last_update < 2f) SetPanel(BeforeExit);
        else last_update = now;
    }

    private static bool ArrowDown() => Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow)
        || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow);

    public override void LateUpdate()
    {
        if (!fade_to_transparent || transition == null) return;
        fade_to_transparent = false;
        if (transition.alpha <= 0.1f) transition.gameObject.SetActive(false);
        else StartCoroutine(FadeOuter(transition, 2.5f));
    }

    // ---------------------------------------------------------------- fades

    public IEnumerator FadeIn(Widget? w, float seconds)
    {
        float t = 0;
        while (t < seconds)
        {
            if (w != null) w.alpha = t / seconds;
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        if (w != null) w.alpha = 1f;
        SceneManager.LoadScene("LoadGameplay");
    }

    public IEnumerator FadeOuter(Widget? w, float seconds)
    {
        float from = w?.alpha ?? 0f, t = 0;
        while (t < seconds && !leaving)
        {
            if (w != null) w.alpha = from * (1f - t / seconds);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        if (w != null && !leaving)
        {
            w.alpha = 0f;
            // Fully faded, the overlay must not take the menu's touches.
            w.gameObject.SetActive(false);
        }
    }

    public IEnumerator VolumeFader(bool on, float seconds)
    {
        float from = on ? 0f : AudioListener.volume, to = on ? 1f : 0f, t = 0;
        while (t < seconds)
        {
            AudioListener.volume = from + (to - from) * (t / seconds);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        AudioListener.volume = to;
    }
}
