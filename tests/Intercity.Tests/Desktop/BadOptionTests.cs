/*
 * Starts the program as a separate process in a temporary folder, under conditions it must refuse,
 * and checks its exit code and error output. Bad options must end with 2, a missing display with
 * 1. The test collection keeps its classes from running side by side.
 */
namespace Intercity.Tests.Desktop;

/// <summary>A command line the program cannot follow ends it with exit 2 and one line saying why; no stack trace.</summary>
[Collection("Game processes")]
public class BadOptionTests
{
    [Theory]
    [InlineData("--data-dir plain.txt", "is not a folder")]
    [InlineData("--data-dir /dev/null", "is not a folder")]
    [InlineData("--data-dir plain.txt/below", "cannot be made")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--world-report sub", "it is a folder")]
    [InlineData("--world-report missing/deeper/r.json", "its folder does not exist")]
    [InlineData("--world-report r.json --size 12", "--size needs")]
    [InlineData("--input-script /dev/zero", "not a regular file")]
    [InlineData("--input-script big.txt", "larger than")]
    [InlineData("--input-script long.txt", "long.txt:2:")]
    public void A_bad_option_ends_the_program_with_exit_2_and_one_line(string commandLine, string said)
    {
        var dir = DesktopProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "plain.txt"), "a file");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // Setting the length alone gives a file of 5,242,880 bytes, over the accepted size,
        // without writing any content.
        using (var big = File.Create(Path.Combine(dir, "big.txt"))) big.SetLength(5L * 1024 * 1024);
        File.WriteAllText(Path.Combine(dir, "long.txt"), "0 key press W\n1 " + new string('x', 5000) + "\n");
        var args = commandLine.Split(' ').ToList();
        // An empty name, as a shell passes "" on.
        if (args.Count == 1) args.Add("");

        // With one headless frame the run ends by itself if an option is wrongly accepted, and the
        // exit code then shows it.
        var run = DesktopProcess.Run(false, dir, args.Concat(new[] { "--headless", "--frames", "1" }).ToArray());

        Assert.True(run.ExitCode == 2, "exit " + run.ExitCode + ": " + run.Stderr);
        var first = run.Stderr.Split('\n')[0];
        Assert.Contains(said, first);
        Assert.True(first.Length < 240, "the line is cut to a readable length: " + first.Length);
        Assert.DoesNotContain("   at ", run.Stderr);
        // Refusing the report path must not create its folders on the way.
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_the_window_says_so_in_one_line_and_exits_1(string? display)
    {
        var dir = DesktopProcess.TempDir();
        // The Wayland variable is nulled in both cases so that the desktop running the tests
        // cannot supply a window instead.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var run = DesktopProcess.Run(false, dir, env, "--data-dir", dir, "--frames", "2");
        Assert.True(run.ExitCode == 1, "exit " + run.ExitCode + ": " + run.Stderr);
        Assert.Contains("no display was found; run it under Xvfb", run.Stderr);
        Assert.DoesNotContain("GLFW", run.Stderr);
    }
}
