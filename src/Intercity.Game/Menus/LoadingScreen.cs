using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Loads what the profile asks for next — the drive when <see cref="Level.loadGame"/> is 1, else
/// the main menu — in the background, and fills the progress bar as it builds.
/// </summary>
public class LoadingScreen : Component
{
    public ProgressBar? progress_bar;
    public Label? title;
    /// <summary>Where the drive starts (empty on the way back to the menu).</summary>
    public Label? destination;
    /// <summary>The keys, for whoever is about to drive for the first time.</summary>
    public GameObject? tip;
    private SceneLoadOperation? operation;

    public string NextScene => Level.loadGame == 1 ? "Gameplay" : "MainMenu";

    public override void Start()
    {
        Time.timeScale = 1f;
        // The scene left behind (the menu, or a whole drive on the way back) is garbage now: a
        // background collection frees it while the bar fills, not in the middle of the next drive.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        // The loading screen outlives its own scene so the bar can follow the build to the end.
        GameObject.DontDestroyOnLoad(transform.root.gameObject);
        bool drive = Level.loadGame == 1;
        if (destination != null) destination.text = drive ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("loading_to"), MainMenu.PlaceName(Level.multiplayer != 0 ? Level.GetMultiplayerMap() : Level.GetMap())) : "";
        tip?.SetActive(drive);
        operation = SceneManager.LoadSceneAsync(NextScene);
    }

    public override void Update()
    {
        if (operation == null) return;
        if (progress_bar != null) progress_bar.value = operation.progress;
        if (operation.isDone) GameObject.Destroy(transform.root.gameObject);
    }
}
