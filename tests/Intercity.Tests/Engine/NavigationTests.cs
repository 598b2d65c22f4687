/*
 * Checks route search on a hand-made RoadGraph, a PathFollower walking under a HeadlessHost, and
 * the night rule. The graph tests need no host, while the walker moves only as the host steps the
 * scaled clock.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Tests.Engine;

public class NavigationTests
{
    [Fact]
    public void Route_query_takes_the_shorter_way_and_reports_unreachable()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 0));
        int b = g.AddNode(new Vector3(100, 0, 0));
        int c = g.AddNode(new Vector3(50, 0, 10));   // short detour
        int d = g.AddNode(new Vector3(50, 0, 400));  // long detour
        int lone = g.AddNode(new Vector3(999, 0, 999));
        // The way through c is about 102 units long, the one through d about 806.
        g.AddEdge(a, c); g.AddEdge(c, b); g.AddEdge(a, d); g.AddEdge(d, b);
        var path = new List<Vector3>();
        // The query points lie off the nodes and are matched to a and b; the path holds node
        // positions.
        Assert.True(g.FindPath(new Vector3(1, 0, 1), new Vector3(99, 0, 0), path));
        Assert.Equal(new[] { g.NodePosition(a), g.NodePosition(c), g.NodePosition(b) }, path);
        // The list still holds the last route, so a failed search has to empty it.
        Assert.False(g.FindPath(a, lone, path));
        Assert.Empty(path);
    }

    [Fact]
    public void A_walker_arrives_once_and_waits_while_paused()
    {
        using var host = new HeadlessHost(fixedDelta: 0.02f);
        var walker = new GameObject("walker").AddComponent<PathFollower>();
        int arrivals = 0;
        walker.onFinished = () => arrivals++;
        walker.Follow(new[] { new Vector3(0, 0, 1), new Vector3(2, 0, 1) }, 1.5f);
        Time.timeScale = 0;
        host.RunSeconds(5);
        Assert.Equal(Vector3.Zero, walker.transform.position);
        Time.timeScale = 1;
        // The way is 1 + 2 = 3 units, 2 s at 1.5, which leaves a second in which a repeated
        // arrival would show.
        host.RunSeconds(3);
        Assert.Equal(1, arrivals);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 1), walker.transform.position) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(6.99f, true)]
    [InlineData(7f, false)]
    [InlineData(19f, false)]
    [InlineData(19.01f, true)]
    [InlineData(3f, true)]
    public void Night_rule(float hour, bool night) => Assert.Equal(night, SkyTime.IsNight(hour));
}
