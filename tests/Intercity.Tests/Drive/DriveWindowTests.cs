using System.Numerics;
using System.Text.Json;
using Intercity.Engine;
using Intercity.Tests.Desktop;

namespace Intercity.Tests.Drive;

/// <summary>A drive in a real window under Xvfb: the driving screen over Amsterdam, then the garage of the pause menu.</summary>
[Collection("Window")]
public class DriveWindowTests
{
    private static Vector3 Mean(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 4;
                sum += new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
                n++;
            }
        return sum / n;
    }

    [XvfbFact]
    public void The_driving_screen_shows_over_the_moving_bus_and_pausing_turns_it_into_the_garage()
    {
        var dir = DesktopProcess.TempDir();
        try
        {
            string P(string f) => Path.Combine(dir, f);
            File.WriteAllText(P("drive.txt"),
                "1.0 key down W\n" +
                "4.0 screenshot " + P("drive.png") + "\n4.0 dump " + P("drive.json") + "\n" +
                "4.1 key press Escape\n" +
                "4.5 screenshot " + P("pause.png") + "\n4.5 dump " + P("pause.json") + "\n4.6 quit\n");
            // A player who has chosen to steer with the buttons.
            using (var profile = new SqlitePreferenceStore(Path.Combine(P("data"), SqlitePreferenceStore.DefaultFileName)))
            {
                profile.SetInt("drivingpopup", 1);
                profile.SetInt("drivingmode", 1);
            }
            var r = DesktopProcess.Run(window: true, dir, "--data-dir", P("data"), "--start", "gameplay",
                "--fixed-dt", "0.0166667", "--input-script", P("drive.txt"));
            Assert.True(r.ExitCode == 0, r.Stderr);

            using (var drive = JsonDocument.Parse(File.ReadAllText(P("drive.json"))))
            {
                var root = drive.RootElement;
                Assert.True(root.GetProperty("bus").GetProperty("speedKmh").GetSingle() > 10f);
                var visible = root.GetProperty("visible").EnumerateArray().Select(v => v.GetString()).ToList();
                Assert.Contains("dashboard_panel_full", visible);
                Assert.Contains("btn_accelerate", visible);
                Assert.Contains("minimap_view", visible);
            }
            using (var pause = JsonDocument.Parse(File.ReadAllText(P("pause.json"))))
            {
                var root = pause.RootElement;
                Assert.Equal(0f, root.GetProperty("timeScale").GetSingle());
                var visible = root.GetProperty("visible").EnumerateArray().Select(v => v.GetString()).ToList();
                Assert.Contains("panel_mainpause", visible);
                Assert.DoesNotContain("btn_accelerate", visible);
            }

            var (rgba, w, h) = ImageFiles.Decode(File.ReadAllBytes(P("drive.png")))!.Value;
            Assert.Equal((1280, 720), (w, h));
            // The dashboard's dark panel at the bottom centre, right of the gauges.
            var dash = Mean(rgba, w, 830, 640, 870, 670);
            Assert.True(dash.X < 90 && dash.Y < 90 && dash.Z < 100, "dashboard " + dash);
            // The camera behind the bus sees the street, not empty sky, below the horizon.
            var street = Mean(rgba, w, 300, 380, 380, 430);
            Assert.True(street.Z < street.X + 20, "street " + street);
            // The minimap shows the map of Europe, not the sky.
            var map = Mean(rgba, w, 1030, 150, 1100, 195);
            Assert.True(map.X > map.Z, "minimap " + map);

            var (prgba, pw, _) = ImageFiles.Decode(File.ReadAllBytes(P("pause.png")))!.Value;
            // The warm garage walls behind the bus, where the drive showed sky.
            var wall = Mean(prgba, pw, 900, 30, 1000, 60);
            Assert.True(wall.X > wall.Z + 10, "garage " + wall);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
