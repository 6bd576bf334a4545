namespace Kinora.App.Tests.Volumetric;

/// <summary>
/// Checks on the frames a real-time playback delivered. A poll that comes later than a frame's period finds a newer
/// frame due and the older one dropped, so on a loaded machine any frame but the last may be missing.
/// </summary>
internal static class DeliveredFrames
{
    /// <summary>
    /// <paramref name="delivered"/> follows <paramref name="schedule"/> ("0 1 3 4 5") in order, possibly with frames
    /// left out, never with one the schedule lacks, and ends on its last frame.
    /// </summary>
    public static void AssertFollow(string schedule, List<int> delivered)
    {
        var frames = schedule.Split(' ').Select(int.Parse).ToList();
        var shown = string.Join(' ', delivered);
        var at = 0;
        foreach (var frame in delivered)
        {
            while (at < frames.Count && frames[at] != frame) at++;
            Assert.True(at < frames.Count, $"delivered {shown} does not follow {schedule}");
            at++;
        }
        Assert.True(at == frames.Count, $"delivered {shown} does not end on the last of {schedule}");
    }

    /// <summary>
    /// A step down by one shows a turn at the top of the range (a loop jumps back to its start instead); a step up
    /// after it, the turn at the bottom.
    /// </summary>
    public static bool TurnedAtBothEnds(List<int> delivered)
    {
        var down = Enumerable.Range(1, delivered.Count - 1).FirstOrDefault(i => delivered[i] == delivered[i - 1] - 1, -1);
        return down > 0 && Enumerable.Range(down + 1, delivered.Count - down - 1).Any(i => delivered[i] > delivered[i - 1]);
    }
}
