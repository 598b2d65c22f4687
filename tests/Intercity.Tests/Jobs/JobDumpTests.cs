/*
 * Checks that the JSON state dump describes a drive with a job in progress. The route is added by
 * hand and carried through a quit and restart, so the dump shows a job the game has restored
 * itself.
 */
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Jobs;

public class JobDumpTests
{
    /// <summary>
    /// The writer is closed before the bytes are read, so that its buffer is flushed into the
    /// stream. Clone detaches the element from its document.
    /// </summary>
    private static JsonElement Dump(DriveFixture d)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, 1);
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }

    /// <summary>
    /// Each entry is a pair: the label's name, then its text.
    /// </summary>
    private static List<(string name, string text)> Texts(JsonElement root)
        => root.GetProperty("texts").EnumerateArray().Select(e => (e[0].GetString()!, e[1].GetString()!)).ToList();

    [Fact]
    public void A_dump_of_a_drive_with_a_job_tells_the_map_the_job_and_what_the_job_box_reads()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        d.Run(1f);
        d.Main.current_route = d.Main.gameObject.AddComponent<Route>(r => { r.dest_city_id = 5; r.reward = 9000; r.distance = 173.4f; });
        d.QuitAndRestart();
        d.Run(3f);
        var root = Dump(d);
        Assert.Equal("0", root.GetProperty("map").GetString());
        var job = root.GetProperty("job");
        Assert.Equal("driving", job.GetProperty("state").GetString());
        // No boarding scene was played, so the restart itself must have put the passengers on
        // board.
        Assert.InRange(job.GetProperty("passengers").GetInt32(), 40, 55);
        Assert.Equal(5, job.GetProperty("destinationId").GetInt32());
        Assert.Equal(9000, job.GetProperty("reward").GetInt32());
        Assert.Equal(173.4, job.GetProperty("distance").GetDouble(), 2);
        var texts = Texts(root);
        Assert.Contains(("val_destination", "BRUXELLES"), texts);
        // Labels of hidden panels are not on screen.
        Assert.DoesNotContain(texts, t => t.name == "jobdone_totalxp");
    }
}
