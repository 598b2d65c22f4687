namespace Intercity.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window, renderer and command line arrive with the desktop back ends.
        Console.Error.WriteLine("Intercity desktop: not built yet");
        return 0;
    }
}
