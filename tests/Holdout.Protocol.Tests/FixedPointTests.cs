namespace Holdout.Protocol.Tests;

public class FixedPointTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 150)]
    [InlineData(-0.5f, -50)]
    [InlineData(12.349f, 1234)]
    [InlineData(-12.349f, -1234)]
    [InlineData(21474836f, 2147483600)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(3e7f, int.MinValue)]
    public void Values_go_out_as_truncated_centimetres(float value, int wire)
    {
        Assert.Equal(wire, FixedPoint.ToWire(value));
    }

    /// <summary>
    /// Floats just below a whole number of centimetres: the exact product truncates to the centimetre
    /// below, where a product rounded to float first would land on the whole number.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 28)]
    [InlineData(-0.29f, -28)]
    [InlineData(359.99f, 35998)]
    [InlineData(2.3f, 229)]
    [InlineData(0.57f, 56)]
    [InlineData(0.01f, 0)]
    [InlineData(-0.01f, 0)]
    public void The_product_is_exact_before_it_is_truncated(float value, int wire)
    {
        Assert.Equal(wire, FixedPoint.ToWire(value));
        Assert.NotEqual(wire, (int)(value * 100f)); // the float product rounds up to the next centimetre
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
