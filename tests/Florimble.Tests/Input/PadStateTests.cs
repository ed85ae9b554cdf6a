using Florimble.Engine.Input;

namespace Florimble.Tests.Input;

/// <summary>The gamepad's sticks in the engine's input.</summary>
public class PadStateTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)] // a stick at rest that reads a little off centre
    [InlineData(-0.25f, 0f)]
    [InlineData(0.625f, 0.5f)] // past the zone the value rises evenly from 0
    [InlineData(-0.625f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)] // a device that reads past its end
    [InlineData(float.NaN, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_stick_counts_only_past_its_dead_zone_and_then_from_zero_to_one(float raw, float read)
    {
        var state = new InputState();

        state.SetAxis(PadAxis.LeftY, raw);

        Assert.Equal(read, state.GetAxis(PadAxis.LeftY), 4);
        Assert.Equal(0f, state.GetAxis(PadAxis.LeftX));
    }
}
