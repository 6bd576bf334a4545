/*
 * Walks PlaybackSchedule through its range modes and compares the frames it hands out. Restart
 * sets the first frame, then TryNext is called until it returns false or enough frames are seen.
 */
using Kinora.Codec4DS.Playback;

namespace Kinora.Codec4DS.Tests;

public class PlaybackScheduleTests
{
    /// <summary>
    /// A start outside the range moves to its nearest end: 9 in 0 to 4 begins at 4. Reverse does
    /// not repeat its turning points, and Hide adds one hidden step numbered last + 1.
    /// </summary>
    [Theory]
    [InlineData(OutRangeMode.Loop, 2, 4, 2, "2 3 4 2 3 4 2 3")]
    [InlineData(OutRangeMode.Reverse, 2, 4, 2, "2 3 4 3 2 3 4 3")]
    [InlineData(OutRangeMode.Stop, 2, 4, 2, "2 3 4")]
    [InlineData(OutRangeMode.Hide, 2, 4, 2, "2 3 4 hidden:5")]
    [InlineData(OutRangeMode.Reverse, 3, 3, 3, "3 3 3 3 3 3 3 3")]
    [InlineData(OutRangeMode.Loop, 0, 4, 9, "4 0 1 2 3 4 0 1")]
    [InlineData(OutRangeMode.Stop, 1, 4, 0, "1 2 3 4")]
    public void Frames_follow_the_range_and_the_mode(OutRangeMode mode, int first, int last, int start, string expected)
    {
        var schedule = new PlaybackSchedule(first, last, mode);
        schedule.Restart(start);
        var seen = new List<string>();
        var step = 0L;
        // Loop and Reverse do not end by themselves, so eight steps are the cap.
        while (seen.Count < 8 && schedule.TryNext(out var next))
        {
            Assert.Equal(step++, next.Step);
            seen.Add(next.Hidden ? $"hidden:{next.Frame}" : next.Frame.ToString());
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_restart_begins_a_fresh_count_of_steps()
    {
        var schedule = new PlaybackSchedule(0, 9, OutRangeMode.Stop);
        schedule.Restart(0);
        for (var i = 0; i < 10; i++) Assert.True(schedule.TryNext(out _));
        Assert.False(schedule.TryNext(out _));

        schedule.Restart(7);
        Assert.True(schedule.TryNext(out var next));
        Assert.Equal(new ScheduledFrame(0, 7, false), next);
    }
}
