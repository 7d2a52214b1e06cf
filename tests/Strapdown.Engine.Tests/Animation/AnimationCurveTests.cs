/*
 * Checks AnimationCurve by evaluating small curves whose values can be worked out by hand, and by
 * reading the warning logged for unusable keys. xUnit creates the class anew for each test, so
 * each one has its own EngineScope and log, disposed afterwards. The case list is static and is
 * built without that scope.
 */
using Microsoft.Extensions.Logging;

namespace Strapdown.Engine.Tests;

[Collection(PackagesCollection.Name)]
public sealed class AnimationCurveTests : IDisposable
{
    private readonly EngineScope m_engine = new();
    public void Dispose() => m_engine.Dispose();

    public static IEnumerable<object[]> Cases()
    {
        // Runs from (1, 2) to (3, 6), a slope of 2, so time 1.5 gives 2 + 0.5 * 2 = 3. Outside the
        // keys the end values hold, and NaN gives the first value.
        var linear = AnimationCurve.Linear(1f, 2f, 3f, 6f);
        yield return new object[] { "linear inside", linear, 2f, 4f };
        yield return new object[] { "linear quarter", linear, 1.5f, 3f };
        yield return new object[] { "clamped before", linear, -5f, 2f };
        yield return new object[] { "clamped after", linear, 10f, 6f };
        yield return new object[] { "not a number", linear, float.NaN, 2f };
        yield return new object[] { "constant", AnimationCurve.Constant(0f, 1f, 0.7f), 0.3f, 0.7f };
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        yield return new object[] { "ease middle", ease, 0.5f, 0.5f };
        yield return new object[] { "ease slow start (3s^2-2s^3)", ease, 0.1f, 0.028f };
        // Hermite with slopes: p(s) = 2s^3-3s^2+1)*0 + (s^3-2s^2+s)*2 + (-2s^3+3s^2)*1 + (s^3-s^2)*0 at s=0.5 -> 0.25+0.5
        yield return new object[] { "hermite tangents", new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0)), 0.5f, 0.75f };
        // An infinite outgoing slope turns the segment into a step: the value stays 1 until the
        // next key is reached.
        yield return new object[] { "step holds the left value", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 0)), 0.99f, 1f };
        // If the keys kept their given order, the last would be (1, 10) and not (2, 20).
        yield return new object[] { "keys sorted", new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10)), 2f, 20f };
        // Time 2 is halfway from (1, 10) to (3, 0), so straight segments give 5.
        yield return new object[] { "polyline middle key", AnimationCurve.Polyline((0, 0), (1, 10), (3, 0)), 2f, 5f };
        yield return new object[] { "empty", new AnimationCurve(), 1f, 0f };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates(string name, AnimationCurve curve, float time, float expected)
    {
        // A NaN result fails too, as any comparison with NaN is false.
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-4f, $"{name}: {curve.Evaluate(time)} != {expected}");
    }

    [Fact]
    public void Keys_without_finite_values_are_dropped_with_a_warning()
    {
        // Only the key (0, 1) survives, and a single key gives its value at any time. An infinite
        // value is refused here, unlike the infinite slope that makes a step.
        var curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(float.NaN, 5), new Keyframe(1, float.PositiveInfinity));
        Assert.Equal(1, curve.Length);
        Assert.Equal(1f, curve.Evaluate(0.5f));
        Assert.True(m_engine.Logs.Contains(LogLevel.Warning, "no finite time or value"));
    }
}
