using System.Diagnostics;

namespace Intercity.Tests.Desktop;

/// <summary>A fact that runs only where Xvfb is installed (CI installs it); elsewhere it is skipped with the reason.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.XvfbRun == null) Skip = "xvfb-run is not installed: window tests need a virtual display (.ci/run installs it)";
    }
}

/// <summary>Window tests share one collection so that they never race for a display or a GL context.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>Tests that start whole game processes take turns, so they do not crowd the machine together.</summary>
[CollectionDefinition("Game processes")]
public sealed class GameProcessCollection { }

/// <summary>Runs the built desktop program, with or without a virtual display.</summary>
public static class DesktopProcess
{
    public static readonly string? XvfbRun = Find("xvfb-run");

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Intercity.dll");

    private static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>An "environment" entry that runs the program as this user id when the tests run as root.</summary>
    public const string AsOtherUser = "(run as user)";

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(bool window, string workDir, params string[] args) => Run(window, workDir, null, args);

    /// <summary>Runs it with some environment variables changed (null removes one).</summary>
    public static Result Run(bool window, string workDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var p = Start(window, workDir, environment, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and returns at once; the caller reads its output and waits for it.</summary>
    public static Process Start(bool window, string workDir, params string[] args) => Start(window, workDir, null, args);

    public static Process Start(bool window, string workDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        VirtualDisplay? display = null;
        if (window && VirtualDisplay.Server != null)
        {
            // A display of its own, numbered by the server itself: xvfb-run -a lets two runs started
            // at once pick the same number, and one game then dies with the other's server.
            display = new VirtualDisplay();
            psi.FileName = dotnet;
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment.Remove("XAUTHORITY");
        }
        else if (window)
        {
            psi.FileName = XvfbRun!;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add(dotnet);
        }
        else if (environment != null && environment.TryGetValue(AsOtherUser, out var user) && user != null && Environment.UserName == "root")
        {
            // Root writes through any permission: a read-only folder is only read-only to another user.
            psi.FileName = "setpriv";
            foreach (var a in new[] { "--reuid=" + user, "--regid=" + user, "--clear-groups", "--", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Several test processes may share the machine's cores with the software rasteriser.
        psi.Environment["LP_NUM_THREADS"] = "4";
        if (environment != null)
            foreach (var (name, value) in environment)
            {
                if (name == AsOtherUser) continue;
                if (value == null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }

        if (display == null) return Process.Start(psi)!;
        Process game;
        try { game = Process.Start(psi)!; }
        catch { display.Dispose(); throw; }
        game.EnableRaisingEvents = true;
        game.Exited += (_, _) => display.Dispose();
        if (game.HasExited) display.Dispose();
        return game;
    }

    /// <summary>An Xvfb server on the first free display number, which it picks and reports itself.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        public static readonly string? Server = Find("Xvfb");

        private readonly Process server;
        private int disposed;

        public string Name { get; }

        public VirtualDisplay()
        {
            var psi = new ProcessStartInfo(Server!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // The number comes once the server takes clients.
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(30_000) || !int.TryParse(line.Result?.Trim(), out var number))
            {
                Dispose();
                throw new InvalidOperationException("Xvfb did not report a display");
            }
            Name = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0) return;
            try
            {
                if (!server.HasExited) server.Kill();
                server.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            server.Dispose();
        }
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "intercity-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
