using System.Runtime.InteropServices;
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
        // The world, the buses and the scenes are registered while the window opens: both take a
        // good half second, and the player waits for the longer one only.
        _ = Task.Run(Intercity.Content.ContentRegistry.EnsureRegistered);
        try { return Run(args); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Intercity: the game stopped: " + e);
            return 1;
        }
    }

    /// <summary>
    /// SIGTERM, SIGINT (Ctrl+C) and SIGHUP end the run after the current frame, saving as closing
    /// the window does; a second signal while that is under way ends the program at once.
    /// </summary>
    private static IDisposable StopOnSignals(GameSession session)
    {
        void Handle(PosixSignalContext ctx)
        {
            if (session.StopAsked) return;
            ctx.Cancel = true;
            Console.Error.WriteLine("Intercity: " + ctx.Signal + " received; saving and ending");
            session.RequestStop();
        }
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }

    private static int Run(string[] args)
    {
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

        // --world-report FILE: the world's summary as JSON, then exit (with or without --headless).
        if (options.WorldReport != null)
        {
            if (CommandLine.OutputProblem("--world-report", options.WorldReport) is string why)
            {
                Console.Error.WriteLine("Intercity: " + why);
                return 2;
            }
            Console.Error.WriteLine(Intercity.Content.World.WorldReport.Run(options.WorldReport));
            return 0;
        }
        if (options.DataDir != null && CommandLine.DataDirProblem(options.DataDir) is string dirProblem)
        {
            Console.Error.WriteLine("Intercity: " + dirProblem);
            return 2;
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

        var scene = options.Scene != null ? GameSession.PickScene(options.Scene) : GameSession.PickStartScene(options.Start);
        if (scene == null)
        {
            Console.Error.WriteLine("Intercity: no scene to start " + (options.Scene ?? options.Start ?? "the game") + " with yet");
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
            using var signals = StopOnSignals(session);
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
