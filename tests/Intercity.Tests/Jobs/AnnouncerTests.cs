/*
 * Times the announcer through one whole departure and checks the voice files that ship with the
 * game. The first test fills the component with made-up one-second clips and steps a headless
 * host, noting when each state is first seen. The second needs no host and asks StationSounds for
 * each phrase by name.
 */
using Intercity.Content.Audio;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Jobs;

/// <summary>The station announcer's two announcements, and its voice files.</summary>
public class AnnouncerTests
{
    /// <summary>
    /// 22050 samples at 22050 a second last exactly one second, so spoken step s is due s - 1
    /// seconds after the call.
    /// </summary>
    private static AudioClip Second(string name) => new(name, new float[22050], 22050);

    [Fact]
    public void Each_phrase_follows_the_last_and_the_last_call_comes_seven_seconds_after_the_first_ends()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("mic");
        var speaker = go.AddComponent<AudioSource>();
        var cities = new AudioClip?[23];
        cities[7] = Second("city");
        var numbers = new AudioClip?[10];
        numbers[4] = Second("four");
        var mic = go.AddComponent<MicSounds>(m =>
        {
            m.speaker = speaker;
            m.sound_ding_dong = Second("chime");
            m.sound_departing_to = Second("departing");
            m.sound_from_platform = Second("platform");
            // No last-call clip: that step passes in silence.
            m.sounds_cities = cities;
            m.sounds_numbers = numbers;
        });
        host.Step();
        float t0 = Time.time;
        mic.PlayDepartingTo(7, 4);
        // Holds the first sighting of each state. The count check in the loop below keeps a lone
        // idle state from ending the run early.
        var reached = new Dictionary<int, float>();
        host.StepUntil(() =>
        {
            if (!reached.ContainsKey(mic.state)) reached[mic.state] = Time.time - t0;
            return mic.state == 0 && reached.Count > 1;
        }, 2000);

        // Chime, "departing to", the city, "from platform", the number: a second each.
        for (int s = 1; s <= 5; s++) Assert.InRange(reached[s], s - 1, s - 1 + 0.1f);
        // State 6 is the wait between the two announcements; state 7 is the last call.
        Assert.InRange(reached[7] - reached[6], 7f, 7.1f);
        Assert.Equal(7, mic.dest_city);
        Assert.Equal(4, mic.platform_nr);
        Assert.True(mic.last_call_played);
        // The last call has no clip here, yet its step still takes three seconds before the state
        // returns to 0.
        Assert.InRange(reached[0], reached[7] + 3f, reached[7] + 3.1f);
    }

    [Fact]
    public void The_phrases_ship_as_small_speech_files_and_a_missing_one_is_silent()
    {
        var names = new List<string> { "departing_to", "from_platform", "last_call_to" };
        for (int i = 0; i < 23; i++) names.Add(StationSounds.CityVoice(i));
        for (int n = 1; n <= StationSounds.HighestPlatform; n++) names.Add(StationSounds.NumberVoice(n));
        foreach (var name in names)
        {
            var clip = StationSounds.Voice(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.length, 0.3f, 3f);
            Assert.InRange(new FileInfo(clip.filePath!).Length, 1000, 40000);
        }

        using var log = Log.StartCapture();
        Assert.Null(StationSounds.Voice("no_such_phrase"));
        Assert.Null(StationSounds.Voice("no_such_phrase_either"));
        // Two misses may log one line between them, so a missing voice cannot flood the log.
        Assert.True(log.Lines.Count(l => l.Contains("voice", StringComparison.OrdinalIgnoreCase)) <= 1);
    }
}
