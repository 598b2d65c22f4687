namespace Intercity.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // --world-report FILE: the world's summary as JSON, then exit (with or without --headless).
        if (Intercity.Content.World.WorldReport.TryRunCommandLine(args, out var reportExit)) return reportExit;
        // The window, renderer and command line arrive with the desktop back ends.
        Console.Error.WriteLine("Intercity desktop: not built yet");
        return 0;
    }
}
