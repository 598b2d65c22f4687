/*
 * Checks the desktop program's options and its headless runs at two levels. The parser and the
 * start-scene choice are called directly in the test process, while the tests that need a whole
 * run start the built program through DesktopProcess in a fresh temp folder and judge it by its
 * exit code, its stderr and the files it leaves. That folder is both working directory and data
 * folder, so the script has to be written there before the run starts.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Intercity.Desktop;
using Intercity.Engine;

namespace Intercity.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_reads()
    {
        Assert.True(CommandLine.TryParse(new[]
        {
            "--data-dir", "/tmp/d", "--size", "1920x1080", "--frames", "30", "--screenshot", "a.png",
            "--fixed-dt", "0.035", "--start", "gameplay", "--headless", "--input-script", "s.txt",
        }, out var o, out var error), error);
        Assert.Equal(("/tmp/d", 1920, 1080, 30, "a.png"), (o.DataDir, o.Width, o.Height, o.Frames!.Value, o.Screenshot));
        Assert.Equal((0.035f, "gameplay", true, "s.txt"), (o.FixedDt!.Value, o.Start, o.Headless, o.InputScript));
    }

    [Theory]
    [InlineData("--size", "1280")]
    [InlineData("--size", "0x720")]
    [InlineData("--size", "1280x-5")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "2")]
    [InlineData("--start", "garage")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fly")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        // In the pair --data-dir --headless the second word is itself an option, so it must not be
        // swallowed as the folder's name. A lone --screenshot covers a value missing at the end.
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_game_opens_on_the_intro_and_the_start_option_picks_the_menu_or_the_drive()
    {
        Assert.Equal(("Intro", "MainMenu", "LoadGameplay"),
            (GameSession.PickStartScene(null), GameSession.PickStartScene("menu"), GameSession.PickStartScene("gameplay")));
    }

    [Fact]
    public void No_pad_connected_means_no_throttle_or_brake()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Throttle"));
        Assert.Equal(0f, Input.GetAxis("Brake"));
    }

    [Fact]
    public void Headless_runs_the_same_frames_without_a_window_and_dumps_on_schedule()
    {
        var dir = DesktopProcess.TempDir();
        // Both times fall inside the run, since 120 frames of 0.0166667 s last about 2 s.
        File.WriteAllText(Path.Combine(dir, "s.txt"), "0.2 key press W\n0.5 dump half.json\n");
        var run = DesktopProcess.Run(window: false, dir, "--data-dir", dir, "--scene", "TestScene", "--headless", "--frames", "120", "--fixed-dt", "0.0166667", "--input-script", "s.txt", "--screenshot", "x.png");
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        Assert.Contains("Frames: 120;", run.Stderr);
        Assert.Matches(new Regex(@"steady-state allocation: 0 bytes in \d+ frames"), run.Stderr);
        // A headless run accepts --screenshot and still exits with 0, but leaves no picture.
        Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        Assert.True(File.Exists(Path.Combine(dir, "profile.db")), "the profile opens in the data folder");
        // The dump is due in the first frame that starts at or after 0.5 s: 30 × 0.0166667 =
        // 0.500001, so thirty frames come before it.
        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "half.json")));
        Assert.Equal("TestScene", dump.RootElement.GetProperty("scenes")[0].GetString());
        // Frame 31 (0.5 s in) is done when the dump is written.
        Assert.Equal(31 * 0.0166667, dump.RootElement.GetProperty("time").GetDouble(), 3);
    }

    [Fact]
    public void A_bad_script_stops_the_program_with_its_line_number()
    {
        var dir = DesktopProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "# fine\n0 key down W\n0.5 key hold W\n");
        var run = DesktopProcess.Run(window: false, dir, "--data-dir", dir, "--headless", "--frames", "5", "--input-script", "bad.txt");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("bad.txt:3:", run.Stderr);
    }
}
