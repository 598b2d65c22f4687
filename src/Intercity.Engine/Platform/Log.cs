namespace Intercity.Engine;

/// <summary>
/// The engine's log: plain text lines. Desktop writes them to stderr; tests capture them.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<string>? captured;

    /// <summary>Process-wide sink (the desktop points it at stderr). Null writes nothing.</summary>
    public static Action<string>? Sink { get; set; }

    public static void Info(string line)
    {
        captured?.Add(line);
        Sink?.Invoke(line);
    }

    public static void Warn(string line) => Info("WARNING: " + line);

    public static void Error(string line) => Info("ERROR: " + line);

    /// <summary>Collects the lines logged on this thread until the returned scope is disposed.</summary>
    public static Capture StartCapture() => new();

    public sealed class Capture : IDisposable
    {
        private readonly List<string>? previous;
        public List<string> Lines { get; } = new();

        internal Capture()
        {
            previous = captured;
            captured = Lines;
        }

        public void Dispose() => captured = previous;
    }
}
