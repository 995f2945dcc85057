using Platform;

namespace Platform.Tests.Animation;

public class ValueCurveTests
{
    [Theory]
    [InlineData(-5f, 1f)]        // clamped before the first key
    [InlineData(0f, 1f)]         // at keys
    [InlineData(2f, 3f)]
    [InlineData(4f, -1f)]
    [InlineData(9f, -1f)]        // clamped after the last key
    [InlineData(1f, 2f)]         // flat tangents: Hermite midpoint is the average
    [InlineData(0.5f, 1.3125f)]  // 1 + 2 * (3u^2 - 2u^3) at u = 0.25
    public void FlatTangentsEvaluateAtAndBetweenKeys(float t, float expected)
    {
        var curve = new ValueCurve(new CurveKey(0, 1), new CurveKey(2, 3), new CurveKey(4, -1));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        var line = ValueCurve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);

        // out tangent 4 at 0, in tangent 0 at 1: h10 * 4 + h01 * 1 at u = 0.5 is 0.5 + 0.5.
        var shaped = new ValueCurve(new CurveKey(0, 0, 0, 4), new CurveKey(1, 1, 0, 0));
        Assert.Equal(1f, shaped.Evaluate(0.5f), 4);
    }

    [Fact]
    public void EdgeCases()
    {
        Assert.Equal(0f, new ValueCurve().Evaluate(3));
        var step = new ValueCurve(new CurveKey(0, 5, 0, float.PositiveInfinity), new CurveKey(1, 9));
        Assert.Equal(5f, step.Evaluate(0.9f));
        var curve = new ValueCurve(new CurveKey(1, 2), new CurveKey(0, 7));   // added out of order
        Assert.Equal(7f, curve.Evaluate(float.NaN));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1));
        Assert.Equal(2, curve.length);
    }
}
