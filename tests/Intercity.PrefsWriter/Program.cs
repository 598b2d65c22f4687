using System.Globalization;
using Intercity.Engine;

namespace Intercity.PrefsWriter;

/// <summary>
/// Writes preferences to a profile file as fast as it can until it is killed, and prints a line
/// for each write only after that write has committed:
///   "k N"  the int key "k" + N holds N;
///   "b N"  the batch N committed: "b" + N + "_" + j holds j (j 0..4) and "t" + N holds its text.
/// The first line, "ready", comes once the file is open.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Intercity.PrefsWriter <profile file>");
            return 2;
        }
        Log.Sink = Console.Error.WriteLine;
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        using var store = new SqlitePreferenceStore(args[0]);
        output.WriteLine("ready");

        // Enough text per batch that the WAL grows and checkpoints while the test may strike.
        string filler = new string('x', 3000);
        for (int n = 0; ; n++)
        {
            if (!store.SetInt("k" + n, n)) return 1;
            output.WriteLine("k " + n.ToString(CultureInfo.InvariantCulture));

            if (n % 5 == 0)
            {
                bool ok = true;
                bool committed = store.Batch(() =>
                {
                    for (int j = 0; j < 5; j++) ok &= store.SetInt("b" + n + "_" + j, j);
                    ok &= store.SetString("t" + n, n + filler);
                });
                if (!ok || !committed) return 1;
                output.WriteLine("b " + n.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
