using Intercity.Desktop.Window;
using Intercity.Engine;

namespace Intercity.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 done; 1 the game failed; 2 the command line or the input script is wrong;
    /// 3 the run finished but a script line or a screenshot could not do what it asked.
    /// </summary>
    public static int Main(string[] args)
    {
        Log.Sink = line => Console.Error.WriteLine(line);
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Intercity: " + error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        InputScript? script = null;
        if (options.InputScript != null)
        {
            try { script = InputScript.Load(options.InputScript); }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine("Intercity: " + e.Message);
                return 2;
            }
        }

        if (options.DataDir != null)
        {
            Platform.persistentDataPath = Path.GetFullPath(options.DataDir);
            Platform.EnsureDataFolder();
        }

        var scene = GameSession.PickStartScene(options.Start);
        if (scene == null)
        {
            Console.Error.WriteLine("Intercity: no scene to start " + (options.Start ?? "the game") + " with yet");
            return 2;
        }

        // The profile lives in the data folder; closing it folds its log back into the file.
        var profile = SqlitePreferenceStore.OpenInDataFolder();
        var previous = PlayerPrefs.Use(profile);
        try
        {
            // Straight into the drive from the stored profile, as the menu's Continue does.
            if (options.Start == "gameplay") Intercity.Game.Level.PrepareContinue();
            using var session = new GameSession(options, script);
            if (options.Headless)
            {
                session.Boot(scene);
                return session.Run(null);
            }
            return DesktopWindow.Run(options, session, scene);
        }
        finally
        {
            PlayerPrefs.Use(previous);
            profile.Dispose();
        }
    }
}
