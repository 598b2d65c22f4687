using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The first scene: the launch choices (graphics level from the memory, language from the
/// system), then the main menu once the title card has finished. The card's presentation calls
/// <see cref="LoadMainMenu"/> when it begins and <see cref="FinishedAllTrans"/> when it ends.
/// </summary>
public class Intro : Component
{
    public bool done_transition;
    public bool check_finished = true;

    private bool loading;
    private float last_update;

    public override void Start()
    {
        LaunchChoices.Apply(Platform.systemMemorySize, Platform.systemLanguage);
    }

    public void LoadMainMenu()
    {
        loading = true;
        last_update = Time.unscaledTime;
    }

    public void FinishedAllTrans() => done_transition = true;

    public override void Update()
    {
        if (!loading || !check_finished) return;
        if (Time.unscaledTime - last_update < 0.1f) return;
        last_update = Time.unscaledTime;
        if (!done_transition) return;
        check_finished = false;
        SceneManager.LoadScene("MainMenu");
    }
}

/// <summary>
/// The title card: fades the game's name in and out, then tells the intro it is over. Any key,
/// click or touch ends it at once.
/// </summary>
public class IntroCard : Component
{
    public Intro? intro;
    public Widget? card;
    /// <summary>Seconds from the first frame to the end of the card: short, the menu is what the player came for.</summary>
    public float duration = 0.7f;

    private float t;
    private bool over;

    public override void Start() => intro?.LoadMainMenu();

    public override void Update()
    {
        if (over) return;
        t += Time.unscaledDeltaTime;
        bool skip = world.Input.anyKeyDown || Input.touchCount > 0;
        if (card != null)
        {
            // In over the first quarter second, out over the last.
            float a = MathF.Min(1f, t / 0.25f);
            a = MathF.Min(a, MathF.Max(0f, (duration - t) / 0.25f));
            card.alpha = a;
        }
        if (t >= duration || skip)
        {
            over = true;
            intro?.FinishedAllTrans();
        }
    }
}

/// <summary>What the game decides about the machine each time it starts.</summary>
public static class LaunchChoices
{
    public static readonly string[] Languages = { "English", "Italian", "German", "French", "Spanish" };

    /// <summary>Graphics level for an amount of memory: 2 from 2500 MB, 1 from 1100 MB, else 0.</summary>
    public static int GraphicsLevelFor(int memoryMb) => memoryMb >= 2500 ? 2 : memoryMb >= 1100 ? 1 : 0;

    /// <summary>The language the game speaks for a system language while the player has chosen none.</summary>
    public static string LanguageFor(string systemLanguage) => systemLanguage switch
    {
        "Italian" or "French" or "German" or "Spanish" => systemLanguage,
        _ => Localization.DefaultLanguage,
    };

    public static bool IsLanguage(string name) => Array.IndexOf(Languages, name) >= 0;

    /// <summary>
    /// The graphics level follows the memory until the player picks one; the language is the
    /// stored choice, else the system's. A stored language the game does not speak is dropped
    /// with one line, so the system language decides again.
    /// </summary>
    public static void Apply(int memoryMb, string systemLanguage)
    {
        Options.RepairStoredSettings();
        if (Level.GetDeviceRangeManual() == 0) Level.SetDeviceRange(GraphicsLevelFor(memoryMb));
        Log.Info("DEVICE RAM: " + memoryMb);
        GameWorld.Current.UI.language = CurrentLanguage(systemLanguage);
    }

    /// <summary>The stored language when it is one of the five, else the system's rule.</summary>
    public static string CurrentLanguage(string systemLanguage)
    {
        var stored = PlayerPrefs.GetString("lang", "");
        return stored.Length > 0 && IsLanguage(stored) ? stored : LanguageFor(systemLanguage);
    }
}
