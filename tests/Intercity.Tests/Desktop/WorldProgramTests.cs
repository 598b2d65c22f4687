using System.Numerics;
using Intercity.Desktop.Rendering;

namespace Intercity.Tests.Desktop;

public class WorldProgramTests
{
    // The bus's beam: just ahead of the camera, reaching 40 m.
    private static readonly Vector4 Headlight = new(0f, 1f, 6f, 40f);

    [Theory]
    // A cell the bus stands in, and one ahead whose middle is out of reach but whose near edge is not.
    [InlineData(0f, 0f, 0f, 25f, 5f, 25f, true)]
    [InlineData(0f, 0f, 60f, 25f, 5f, 25f, true)]
    // The near edge exactly at the beam's range still counts; a step past it does not.
    [InlineData(0f, 0f, 71f, 25f, 5f, 25f, true)]
    [InlineData(0f, 0f, 71.5f, 25f, 5f, 25f, false)]
    // Behind, beside, and far above: range is measured in all three directions.
    [InlineData(0f, 0f, -120f, 25f, 5f, 25f, false)]
    [InlineData(70f, 0f, 6f, 25f, 5f, 25f, false)]
    [InlineData(0f, 60f, 6f, 25f, 5f, 25f, false)]
    // A tall skyline block far off, whatever its size across.
    [InlineData(0f, 40f, 400f, 200f, 40f, 200f, false)]
    public void A_box_is_in_the_beam_when_its_nearest_point_is_within_range(float x, float y, float z, float ex, float ey, float ez, bool lit)
    {
        Assert.Equal(lit, WorldPrograms.InBeam(new[] { Headlight }, new Vector3(x, y, z), new Vector3(ex, ey, ez)));
    }

    [Fact]
    public void Any_beam_is_enough_and_none_lights_nothing()
    {
        var farCar = new Vector4(0f, 1f, 300f, 30f);
        var box = new Vector3(0f, 0f, 310f);
        Assert.True(WorldPrograms.InBeam(new[] { Headlight, farCar }, box, new Vector3(5f)));
        Assert.False(WorldPrograms.InBeam(new[] { Headlight }, box, new Vector3(5f)));
        Assert.False(WorldPrograms.InBeam(ReadOnlySpan<Vector4>.Empty, Vector3.Zero, new Vector3(5f)));
    }

    [Fact]
    public void Every_need_gets_a_build_of_its_own_that_holds_what_it_needs()
    {
        var seen = new HashSet<int>();
        foreach (bool unlit in new[] { false, true })
            foreach (bool rich in new[] { false, true })
                foreach (bool wet in new[] { false, true })
                    foreach (bool beam in new[] { false, true })
                    {
                        int v = WorldPrograms.Variant(unlit, rich, wet, beam);
                        Assert.InRange(v, 0, WorldPrograms.Count - 1);
                        // Unlit materials take neither light nor rain; everything else keeps each need.
                        Assert.Equal((unlit, rich, wet && !unlit, beam && !unlit), WorldPrograms.Parts(v));
                        seen.Add(v);
                    }
        Assert.Equal(WorldPrograms.Count, seen.Count);
    }
}
