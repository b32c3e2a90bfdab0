/*
 * Checks the easing curves as pure functions from progress to eased progress. General rules run
 * over all values of the enum, so a newly added ease is covered without editing the test, while
 * chosen curves are compared with numbers worked out by hand.
 */
using CandyWorks.Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 2f));
        // NaN counts as the start, so a bad progress value cannot spread into the animated
        // property.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// For example, OutCubic at 0.5 is 1 - 0.5³ = 0.875, and InOutQuad at 0.25 is 2 × 0.25² =
    /// 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Out_elastic_overshoots_and_settles()
    {
        var max = 0f;
        // The end points are left out; the peak must come from the samples between them.
        for (var i = 1; i < 100; i++)
        {
            max = MathF.Max(max, EaseCurves.Evaluate(Ease.OutElastic, i / 100f));
        }

        Assert.True(max > 1.1f, $"peak {max}");
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.OutElastic, 0.95f), 2);
    }

    [Fact]
    public void The_default_ease_is_out_quad() => Assert.Equal(Ease.OutQuad, EaseCurves.Default);
}
