namespace EngineApi;

/// <summary>
/// Smooth gradient noise of two coordinates: a fixed lattice of unit gradients (eight directions, one
/// permutation for every caller, so the same point gives the same value everywhere and in every run), blended
/// with the quintic fade, which keeps the first and second derivatives continuous (a shaking camera does not
/// jerk at lattice lines).
/// <para>
/// Ranges: <see cref="Sample"/> lies in [−1, 1] (the largest value a unit-gradient lattice reaches is √2⁄2,
/// scaled up by √2); it is 0 at every lattice point. <see cref="HybridFractal"/> lies in [−1, 1] too: each
/// octave's weighted signal has magnitude at most its spectral weight and the sum is divided by the weights'
/// total; in practice its values spread over about ±0.6.
/// </para>
/// </summary>
public static class GradientNoise
{
    private static readonly byte[] s_perm = MakePermutation(0x4F52_5259u);

    // unit gradients at 45° steps
    private static readonly float[] s_gx = { 1f, 0.70710678f, 0f, -0.70710678f, -1f, -0.70710678f, 0f, 0.70710678f };
    private static readonly float[] s_gy = { 0f, 0.70710678f, 1f, 0.70710678f, 0f, -0.70710678f, -1f, -0.70710678f };

    private static byte[] MakePermutation(uint seed)
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint s = seed;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Dot(int hash, float x, float y)
    {
        int g = hash & 7;
        return s_gx[g] * x + s_gy[g] * y;
    }

    /// <summary>Gradient noise at (x, y), in [−1, 1].</summary>
    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = x - fx, dy = y - fy;
        var p = s_perm;
        int a = p[xi] + yi, b = p[xi + 1] + yi;
        float n00 = Dot(p[a], dx, dy), n10 = Dot(p[b], dx - 1f, dy);
        float n01 = Dot(p[a + 1], dx, dy - 1f), n11 = Dot(p[b + 1], dx - 1f, dy - 1f);
        float u = Fade(dx), v = Fade(dy);
        float nx0 = n00 + (n10 - n00) * u, nx1 = n01 + (n11 - n01) * u;
        return (nx0 + (nx1 - nx0) * v) * 1.41421356f;
    }

    /// <summary>
    /// A hybrid multifractal of <see cref="Sample"/>: octave i is sampled at (x, y) × <paramref name="lacunarity"/>^i,
    /// weighted by lacunarity^(−i × <paramref name="roughness"/>) and by the running product of the octaves before it
    /// (capped at 1), so rough detail shows where the lower octaves are strong; <paramref name="offset"/> is added to
    /// every octave's sample. Normalised by the weights' total: in [−1, 1] for an offset of 0.
    /// </summary>
    public static float HybridFractal(float x, float y, float offset = 0f, int octaves = 4, float lacunarity = 2f, float roughness = 0.25f)
    {
        if (octaves < 1) octaves = 1;
        float frequency = 1f, spectral = 1f, total = 0f;
        float signal = (Sample(x, y) + offset) * spectral;
        float result = signal, weight = signal;
        total += spectral;
        for (int i = 1; i < octaves; i++)
        {
            frequency *= lacunarity;
            spectral = MathF.Pow(lacunarity, -i * roughness);
            total += spectral;
            if (weight > 1f) weight = 1f;
            signal = (Sample(x * frequency + i * 17.17f, y * frequency + i * 31.31f) + offset) * spectral;
            result += weight * signal;
            weight *= signal / spectral;
        }
        return result / total;
    }
}
