namespace Holdout.Protocol.Tests;

public class FixedPointTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 150)]
    [InlineData(-0.5f, -50)]
    [InlineData(12.349f, 1234)]
    [InlineData(-12.349f, -1234)]
    [InlineData(359.99f, 35999)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(3e7f, int.MinValue)]
    public void Values_go_out_as_truncated_centimetres(float value, int wire)
    {
        Assert.Equal(wire, FixedPoint.ToWire(value));
    }

    [Theory]
    [InlineData(150, 1.5f)]
    [InlineData(-50, -0.5f)]
    [InlineData(1, 0.01f)]
    public void Received_centimetres_become_metres(int wire, float value)
    {
        Assert.Equal(value, FixedPoint.FromWire(wire), 5);
    }
}
