using Kinora.Engine.Animation;

namespace Kinora.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    private static readonly AnimationCurve Mixed = new("position.x",
        new Keyframe(2f, 10f, KeyInterpolation.Stepped),
        new Keyframe(0f, 0f),
        new Keyframe(1f, 4f),
        new Keyframe(3f, 30f));

    [Theory]
    [InlineData(-1f, 0f)]     // before the first key: the first value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]   // linear from 0 to 4
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 7f)]    // linear from 4 to 10
    [InlineData(2f, 10f)]
    [InlineData(2.99f, 10f)]  // a stepped key holds until the next
    [InlineData(3f, 30f)]
    [InlineData(9f, 30f)]     // after the last key: the last value
    public void Keys_written_out_of_order_evaluate_linear_and_stepped(float time, float expected) =>
        Assert.Equal(expected, Mixed.Evaluate(time), 4);

    [Fact]
    public void Two_keys_at_one_time_jump_there_and_keep_their_order()
    {
        var jump = new AnimationCurve("scale.y", new Keyframe(1f, 5f), new Keyframe(0f, 0f), new Keyframe(1f, 9f), new Keyframe(2f, 9f));
        Assert.Equal([0f, 1f, 1f, 2f], jump.Keys.Select(k => k.Time));
        Assert.Equal([0f, 5f, 9f, 9f], jump.Keys.Select(k => k.Value));
        Assert.Equal(2.5f, jump.Evaluate(0.5f), 4);
        Assert.Equal(9f, jump.Evaluate(1.5f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }
}
