using System.Numerics;
using System.Text.RegularExpressions;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;

namespace Intercity.Tests.Desktop;

/// <summary>
/// The test street drawn in a real window under Xvfb, read back from the program's screenshot.
/// Where to look comes from the scene itself: the same objects built headless and projected
/// through the main camera, so a mirrored or misplaced picture shows up as wrong colours there.
/// </summary>
[Collection("Window")]
public class WindowTests : IClassFixture<WindowTests.StreetShot>
{
    /// <summary>The street drawn once for the tests of this class (when a display can be had).</summary>
    public sealed class StreetShot
    {
        public readonly string? Path;
        public readonly DesktopProcess.Result? Run;

        public StreetShot()
        {
            if (DesktopProcess.XvfbRun == null) return;
            var dir = DesktopProcess.TempDir();
            Path = System.IO.Path.Combine(dir, "street.png");
            Run = DesktopProcess.Run(window: true, dir, "--data-dir", dir, "--scene", TestScene.Name, "--frames", "120", "--fixed-dt", "0.0166667", "--screenshot", Path);
        }
    }

    private readonly StreetShot shot;

    public WindowTests(StreetShot shot) => this.shot = shot;

    private sealed class Picture
    {
        private readonly byte[] rgba;
        public int Width { get; }
        public int Height { get; }

        public Picture(string path)
        {
            var img = ImageFiles.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException("not a picture: " + path);
            (rgba, Width, Height) = img;
        }

        public Vector3 At(int x, int y)
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        /// <summary>Mean colour of a small square, so one stray edge pixel does not decide.</summary>
        public Vector3 Around(Vector2 p, int r = 2)
        {
            var sum = Vector3.Zero;
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++) sum += At((int)p.X + dx, (int)p.Y + dy);
            return sum / ((2 * r + 1) * (2 * r + 1));
        }
    }

    private static float Luma(Vector3 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    /// <summary>The street as the window draws it, built headless: where things are and what the sky settles to.</summary>
    private sealed class Street : IDisposable
    {
        private readonly HeadlessHost host = new(1f / 60f);
        public Camera Camera { get; }
        public RenderSettings Settings => host.World.RenderSettings;

        public Street()
        {
            ContentRegistry.EnsureRegistered();
            host.Boot(TestScene.Name);
            host.StepFrames(2);
            Camera = Camera.main ?? throw new InvalidOperationException("the street has no main camera");
        }

        public GameObject Find(string name) => host.World.Find(name) ?? throw new InvalidOperationException("missing " + name);

        /// <summary>A world point in screenshot pixels (top-left origin, 1280×720).</summary>
        public Vector2 Project(Vector3 world)
        {
            host.World.MakeCurrent();
            var s = Camera.WorldToScreenPoint(world);
            Assert.True(s.Z > 0, "point behind the camera");
            return new Vector2(s.X, UISystem.ReferenceHeight - s.Y);
        }

        public void Dispose() => host.Dispose();
    }

    [XvfbFact]
    public void The_street_screenshot_shows_light_fog_lettering_and_east_on_the_right()
    {
        var run = shot.Run!;
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        var pic = new Picture(shot.Path!);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        using var street = new Street();

        // East is on the right: the red crate east of the road is right of centre and red there.
        var east = street.Project(street.Find("Box_East").transform.position + new Vector3(0, 0, -1f));
        var west = street.Project(street.Find("Box_West").transform.position + new Vector3(0, 0, -1f));
        Assert.True(east.X > 640 && west.X < 640, $"east crate at {east}, west crate at {west}");
        var red = pic.Around(east);
        var blue = pic.Around(west);
        Assert.True(red.X > red.Y + 60 && red.X > red.Z + 60, "east crate colour " + red);
        Assert.True(blue.Z > blue.X + 50 && blue.Z > blue.Y + 30, "west crate colour " + blue);

        // Lit faces are brighter than unlit ones of the same paint: the late sun stands in the
        // west-south-west, so the west crate's south face gets some sun and its east face none,
        // and the east crate's west face gets the most.
        var westSouth = pic.Around(street.Project(new Vector3(-6f, 1f, 1f)));
        var westEast = pic.Around(street.Project(new Vector3(-5f, 1f, 2f)));
        Assert.True(Luma(westSouth) > Luma(westEast) * 1.25f, $"sunny south face {westSouth} vs shaded east face {westEast}");
        var eastWest = pic.Around(street.Project(new Vector3(5f, 1f, 2.2f)));
        var eastSouth = pic.Around(street.Project(new Vector3(6f, 1f, 1f)));
        Assert.True(Luma(eastWest) > Luma(eastSouth) * 1.25f, $"west face in full sun {eastWest} vs south face {eastSouth}");

        // Far away everything takes the fog colour: the tower 950 m north, beyond the fog's end,
        // is the fog colour exactly, while the sky right beside it is bluer.
        var fog = street.Settings.fogColor;
        var fogRgb = new Vector3(fog.R8, fog.G8, fog.B8);
        var tower = pic.Around(street.Project(new Vector3(40f, 250f, 920f)));
        Assert.True(Vector3.Distance(tower, fogRgb) < 6f, $"far tower {tower} vs fog {fogRgb}");
        var besideTower = pic.Around(street.Project(new Vector3(110f, 250f, 920f)));
        Assert.True(besideTower.Z - besideTower.X > (fogRgb.Z - fogRgb.X) + 20f, $"sky beside the tower {besideTower} vs fog {fogRgb}");

        // The sky is a gradient: deeper blue overhead than at the horizon.
        var top = pic.Around(new Vector2(640, 4));
        var ahead = street.Camera.transform.forward;
        ahead = Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z));
        float horizonRow = street.Project(street.Camera.transform.position + ahead * 5000f).Y;
        var horizon = pic.Around(new Vector2(40, horizonRow - 12)); // left of the houses: open sky
        Assert.True(top.Z - top.X > horizon.Z - horizon.X + 25f, $"sky overhead {top} vs near the horizon {horizon}");

        // Emissive lamp heads glow brighter than anything lit around them.
        var lamp = pic.Around(street.Project(street.Find("Lamp_0").transform.position), 1);
        Assert.True(Luma(lamp) > 215f, "lamp head " + lamp);

        // The euro sign draws in the world's lettering and in the interface's text.
        var text = street.Find("PriceText").transform.position;
        var a = street.Project(text + new Vector3(-4f, 0.75f, 0));
        var b = street.Project(text + new Vector3(4f, -0.75f, 0));
        AssertEndsWithEuroSign(pic, (int)a.X, (int)b.X, (int)a.Y, (int)b.Y, "the sign's lettering");
        var price = street.Find("Label_Price").GetComponent<Label>()!;
        Assert.Equal("12,500 €", price.text);
        var r = price.screenRect;
        AssertEndsWithEuroSign(pic, (int)r.x, (int)r.xMax, (int)r.y, (int)r.yMax, "the job panel's label");

        // The panel behind the label is the game's dark translucent fill over the street.
        var panel = street.Find("Panel_Job").GetComponent<Panel>()!.screenRect;
        var fill = pic.Around(new Vector2(panel.xMax - 14, panel.yMax - 14));
        Assert.True(Luma(fill) < 70f && fill.Z >= fill.X, "job panel fill " + fill);

        // The mirror: a camera's picture shown by a widget, the right way up and flipped
        // left to right. The red crate fills its middle, sky is at its top, and the road,
        // on the mirror camera's left, shows on the right.
        var mirror = street.Find("Mirror").GetComponent<Sprite>()!.screenRect;
        var middle = pic.Around(mirror.center);
        Assert.True(middle.X > middle.Y + 40 && middle.X > middle.Z + 40, "mirror middle " + middle);
        var mirrorTop = pic.Around(new Vector2(mirror.x + 20, mirror.y + 6));
        var mirrorBottom = pic.Around(new Vector2(mirror.x + 20, mirror.yMax - 6));
        Assert.True(mirrorTop.Z > mirrorBottom.Z + 40, $"mirror top {mirrorTop} vs bottom {mirrorBottom}");
        int routeLeft = 0, routeRight = 0;
        for (int y = (int)mirror.y; y < (int)mirror.yMax; y++)
            for (int x = (int)mirror.x; x < (int)mirror.xMax; x++)
            {
                var c = pic.At(x, y);
                if (c.Z > 180 && c.X < 90) { if (x < mirror.center.X) routeLeft++; else routeRight++; }
            }
        Assert.True(routeRight > 50 && routeRight > routeLeft * 4, $"route pixels in the mirror: {routeLeft} left, {routeRight} right");

        var alloc = Regex.Match(run.Stderr, @"steady-state allocation: (\d+) bytes in (\d+) frames");
        Assert.True(alloc.Success, run.Stderr);
        Assert.Equal("0", alloc.Groups[1].Value);
        Assert.True(Regex.Matches(run.Stderr, "No sound device").Count <= 1, "the missing sound device is reported once at most");
        Assert.DoesNotContain("ALSA lib", run.Stderr);
    }

    /// <summary>
    /// The last character of "12,500 €" in a region is a euro sign, not the "?" a missing glyph
    /// draws: its left stroke runs down most of its height (a "?" has ink there only in its hook)
    /// and its right side stays open (unlike a missing-glyph box).
    /// </summary>
    private static void AssertEndsWithEuroSign(Picture pic, int x0, int x1, int y0, int y1, string where)
    {
        bool Ink(int x, int y) => Luma(pic.At(x, y)) > 150f;
        var columns = new bool[x1 - x0];
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
                if (Ink(x, y)) { columns[x - x0] = true; break; }
        int end = Array.LastIndexOf(columns, true);
        Assert.True(end > 0, "no lettering found in " + where);
        int start = end;
        while (start > 0 && columns[start - 1]) start--;
        int gx0 = x0 + start, gx1 = x0 + end + 1;
        int gw = gx1 - gx0;
        Assert.True(gw >= 6, $"{where}: last glyph only {gw} px wide");
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
            for (int x = gx0; x < gx1; x++)
                if (Ink(x, y)) { if (top < 0) top = y; bottom = y; break; }
        int rows = bottom - top + 1;
        Assert.True(rows >= 10, $"{where}: last glyph only {rows} px high");
        int leftInk = 0, rightInk = 0;
        for (int y = top; y <= bottom; y++)
        {
            bool l = false, r = false;
            for (int x = gx0; x < gx0 + Math.Max(1, gw / 3); x++) l |= Ink(x, y);
            for (int x = gx1 - Math.Max(1, gw / 4); x < gx1; x++) r |= Ink(x, y);
            if (l) leftInk++;
            if (r) rightInk++;
        }
        Assert.True(leftInk >= rows * 0.6f, $"{where}: left stroke in {leftInk} of {rows} rows: not a euro sign");
        Assert.True(rightInk <= rows * 0.5f, $"{where}: right side inked in {rightInk} of {rows} rows: not a euro sign");
    }

    [XvfbFact]
    public void The_street_22_km_from_the_origin_looks_the_same()
    {
        var dir = DesktopProcess.TempDir();
        var farShot = Path.Combine(dir, "far.png");
        var run = DesktopProcess.Run(window: true, dir, "--data-dir", dir, "--scene", TestScene.FarName, "--frames", "120", "--fixed-dt", "0.0166667", "--screenshot", farShot);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        Assert.True(shot.Run!.ExitCode == 0, shot.Run.Stderr);
        var near = new Picture(shot.Path!);
        var far = new Picture(farShot);
        // Drawn relative to the camera, nothing moves or shimmers: only edge pixels may differ.
        long total = 0;
        int off = 0;
        for (int y = 0; y < near.Height; y++)
            for (int x = 0; x < near.Width; x++)
            {
                var d = Vector3.Abs(near.At(x, y) - far.At(x, y));
                total += (long)(d.X + d.Y + d.Z);
                if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 8f) off++;
            }
        double mean = total / (3.0 * near.Width * near.Height);
        Assert.True(mean < 0.5, $"mean difference {mean:F3} levels");
        Assert.True(off < near.Width * near.Height / 200, $"{off} pixels differ by more than 8 levels");
    }
}
