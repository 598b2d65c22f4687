/*
 * Checks how dumps reach the disk and what they hold when the game's state is odd.
 * OutputFile.Write must refuse a target that is not a regular file and leave it untouched, and
 * must replace a regular file completely. The last test writes the state of a running drive to
 * memory twice, changing the bus between the two, so that the engine flag is seen both off and on.
 */
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Desktop;

public class OutputFileTests
{
    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("device")]
    public void A_dump_never_replaces_what_is_not_a_regular_file(string kind)
    {
        var dir = DesktopProcess.TempDir();
        var elsewhere = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "keep me");
        string path = Path.Combine(dir, "target");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "link": File.CreateSymbolicLink(path, elsewhere); break;
            // The device case swaps the path, so nothing named target is created and both checks
            // on folder and link below expect false.
            case "device": path = "/dev/null"; break;
        }

        var e = Assert.Throws<IOException>(() => OutputFile.Write(path, "{}"u8));
        Assert.Contains(kind == "device" ? "not a regular file" : "it is a " + kind, e.Message);
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Equal(kind == "link", new FileInfo(path).LinkTarget != null);
        // For the link case this proves that the write did not go through to the file it points
        // at.
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        // A refused write must not leave a temporary file behind either.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_regular_file_is_replaced_whole()
    {
        // The sub folder does not exist yet, so the first write has to create it.
        var path = Path.Combine(DesktopProcess.TempDir(), "sub", "d.json");
        OutputFile.Write(path, "old old old"u8);
        OutputFile.Write(path, "new"u8);
        // The second text is shorter than the first, so a write over the old bytes without
        // truncating would leave a tail.
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void The_dump_writes_broken_numbers_as_null_and_the_engine_as_the_game_sees_it()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        d.Run(2f);
        // JSON has no NaN and Utf8JsonWriter throws on one, so the dump has to turn it into null.
        d.Bus.current_fuel_left = float.NaN;
        d.Main.current_route = null;
        d.Main.engine_on = false;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, 1);
        using var dump = JsonDocument.Parse(ms.ToArray());
        var bus = dump.RootElement.GetProperty("bus");
        Assert.Equal(JsonValueKind.Null, bus.GetProperty("fuel").ValueKind);
        Assert.False(bus.GetProperty("engineOn").GetBoolean());

        d.Main.engine_on = true;
        // Emptying the stream also moves its position back to 0, so the second dump starts clean
        // and parses alone.
        ms.SetLength(0);
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, 2);
        using var again = JsonDocument.Parse(ms.ToArray());
        Assert.True(again.RootElement.GetProperty("bus").GetProperty("engineOn").GetBoolean());
    }
}
