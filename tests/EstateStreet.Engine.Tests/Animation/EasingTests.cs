/*
 * Checks Easing.Evaluate over the Ease values: the fixed ends, known points on the curves, and
 * their range and direction in between. The end and range tests list the enum at run time, so a
 * new curve is covered without being added here, while the table of known points has to be
 * extended by hand.
 */
namespace EstateStreet.Engine.Tests.Animation;

public class EasingTests
{
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_exactly_at_1_even_outside_the_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
        // NaN counts as the start, so a bad time cannot spread into the animated value.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Rows can be derived from each other: an Out curve is 1 minus the In curve at 1 - t, so
    /// OutBack gives 1 + 0.0876975, and InOutCubic at 0.25 is half of InCubic at 0.5, 0.125 / 2.
    /// </summary>
    public static TheoryData<Ease, float, float> Midpoints => new()
    {
        // ease, t, expected (standard curve values)
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InSine, 0.5f, 1f - MathF.Sqrt(0.5f) },
        { Ease.OutSine, 0.5f, MathF.Sqrt(0.5f) },
        { Ease.InOutSine, 0.25f, (1f - MathF.Sqrt(0.5f)) / 2f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Curves_pass_through_their_standard_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Back_curves_leave_the_unit_range_and_the_others_stay_in_it()
    {
        // 0.01 to 0.99, leaving out the ends, which have their own test.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();

        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.05f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InOutBack, t)) < 0f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.InOutBack, t)) > 1f);

        // Overshooting curves are recognised by the ending of their name; one named otherwise
        // would fail the range check below.
        foreach (var ease in Enum.GetValues<Ease>().Where(e => !e.ToString().EndsWith("Back", StringComparison.Ordinal)))
        {
            var values = samples.Select(t => Easing.Evaluate(ease, t)).ToArray();
            Assert.All(values, v => Assert.InRange(v, 0f, 1f));
            // Pairs each value with the next one, so a single step backwards fails.
            Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), $"{ease} is not monotonic");
        }
    }
}
