/*
 * Walks gradient noise and its fractal over 200,000 points, collecting the extremes and the
 * largest step between close neighbours, then checks a few exact values: zero at whole
 * coordinates, the same result for the same input, and a repeat along x.
 */
using EngineApi;

namespace EngineApi.Tests;

public class GradientNoiseTests
{
    [Fact]
    public void The_noise_and_its_fractal_stay_in_their_documented_range_and_are_smooth()
    {
        float min = 0, max = 0, fmin = 0, fmax = 0, worstStep = 0;
        float prev = GradientNoise.HybridFractal(0, 15.73f);
        for (int i = 0; i < 200_000; i++)
        {
            // x runs from -700 to about 2040, so negative coordinates and several lattice periods
            // are covered.
            float x = i * 0.0137f - 700f, y = i * 0.0071f + 3.3f;
            float n = GradientNoise.Sample(x, y), f = GradientNoise.HybridFractal(x, y);
            min = MathF.Min(min, n); max = MathF.Max(max, n);
            fmin = MathF.Min(fmin, f); fmax = MathF.Max(fmax, f);
            // Smoothness needs its own walk in steps of 1e-4, because the range walk strides too
            // far.
            float along = GradientNoise.HybridFractal(i * 1e-4f, 15.73f);
            worstStep = MathF.Max(worstStep, MathF.Abs(along - prev));
            prev = along;
        }
        Assert.InRange(min, -1f, -0.6f);   // the range is used, not only bounded
        Assert.InRange(max, 0.6f, 1f);
        Assert.InRange(fmin, -1f, -0.2f);
        Assert.InRange(fmax, 0.2f, 1f);
        Assert.True(worstStep < 0.01f, "a step of 1e-4 moved the fractal by " + worstStep);
        Assert.Equal(0f, GradientNoise.Sample(3, -7));            // zero on the lattice
        Assert.Equal(GradientNoise.Sample(1.5f, 2.25f), GradientNoise.Sample(1.5f, 2.25f));
        Assert.Equal(GradientNoise.Sample(1.5f, 2.25f), GradientNoise.Sample(257.5f, 2.25f)); // the lattice repeats every 256
    }
}
