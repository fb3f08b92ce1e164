/*
 * Pins the edge cases of Mathf: clamping, wrapping, tolerance, ties and an empty range.
 */
namespace Wendmoor.Engine.Tests.Maths;

public class MathfTests
{
    [Theory]
    [InlineData(0, 10, 0.25f, 2.5f)]
    [InlineData(0, 10, 2f, 10f)]
    [InlineData(0, 10, -1f, 0f)]
    public void Lerp_clamps_its_parameter(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t));

    [Fact]
    public void Angles_wrap_the_short_way_and_repeats_stay_in_range()
    {
        // From 350 to 10 the short way is +20, so three quarters gives 365, not wrapped to 5.
        Assert.Equal(365f, Mathf.LerpAngle(350, 10, 0.75f), 3);
        Assert.Equal(1.5f, Mathf.Repeat(-0.5f, 2f), 5);
        Assert.Equal(0.5f, Mathf.PingPong(3.5f, 2f), 5);
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        // A tie goes to the even number.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(0f, Mathf.InverseLerp(3, 3, 5));
    }
}
