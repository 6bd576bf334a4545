/*
 * Checks how TourOptions.Parse parts the tour's own switches from the arguments left for the
 * configuration, and which command lines it refuses with an ArgumentException.
 */
namespace Kinora.Tour.Tests;

public class TourOptionsTests
{
    [Fact]
    public void Tour_switches_are_read_and_everything_else_is_left_for_the_configuration()
    {
        var options = TourOptions.Parse(["--Content:BaseUrl=https://content.example", "--editor", "--frames", "12", "--config", "my.json", "--screenshot", "out/shot.png"]);

        Assert.Equal(TourMode.Editor, options.Mode);
        Assert.Equal(12, options.FrameLimit);
        Assert.Equal("out/shot.png", options.Screenshot);
        Assert.Equal(["--Content:BaseUrl=https://content.example", "--config", "my.json"], options.ConfigurationArgs);
        // The form with an equals sign comes out as two arguments, just like the form with a
        // space.
        Assert.Equal(["--config", "my.json"], TourOptions.Parse(["--config=my.json"]).ConfigurationArgs);
        // The first equals sign alone parts switch and value, so the value a=b.png stays whole.
        Assert.Equal("a=b.png", TourOptions.Parse(["--screenshot=a=b.png"]).Screenshot);
    }

    /// <summary>
    /// Without --frames the limit is int.MaxValue, or the warm-up count when a screenshot is asked
    /// for; a given --frames wins over both. Repeating the same mode is allowed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], TourMode.Ar, int.MaxValue)]
    [InlineData(new[] { "--sample" }, TourMode.Sample, int.MaxValue)]
    [InlineData(new[] { "--screenshot", "a.png" }, TourMode.Ar, TourOptions.ScreenshotWarmUpFrames)]
    [InlineData(new[] { "--sample", "--sample", "--frames", "3" }, TourMode.Sample, 3)]
    [InlineData(new[] { "--frames=3", "--screenshot=a=b.png" }, TourMode.Ar, 3)]
    [InlineData(new[] { "--timeline" }, TourMode.Timeline, int.MaxValue)]
    [InlineData(new[] { "--content", "--Content:BaseUrl=https://example.test/api" }, TourMode.Content, int.MaxValue)]
    [InlineData(new[] { "--ar" }, TourMode.Ar, int.MaxValue)]
    public void Mode_and_frame_limit(string[] args, TourMode mode, int frames)
    {
        var options = TourOptions.Parse(args);
        Assert.Equal((mode, frames), (options.Mode, options.FrameLimit));
    }

    /// <summary>
    /// Refused are missing values, frame counts below 1 or not numeric, two different modes and
    /// unknown names. A switch is not taken as a value either: in --config --frames 2, --config
    /// counts as having none.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-4")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--editor")]
    [InlineData("--editor", "--sample")]
    [InlineData("--timeline", "--editor")]
    [InlineData("--content", "--sample")]
    [InlineData("--sampel")]
    [InlineData("--frame", "3")]
    [InlineData("--config", "--frames", "2")]
    [InlineData("--config")]
    public void Wrong_switches_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => TourOptions.Parse(args));
}
