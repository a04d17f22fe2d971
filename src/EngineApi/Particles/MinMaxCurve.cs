namespace EngineApi;

/// <summary>
/// A particle parameter: a constant, a random value between two constants, a curve over the particle's life
/// or the system's cycle, or a random value between two curves; curves are scaled by <see cref="curveMultiplier"/>.
/// In constant mode the value is <see cref="constantMax"/>. A default value is constant 0 without curves.
/// </summary>
public struct MinMaxCurve
{
    public CurveSource mode;
    public float curveMultiplier;
    public AnimationCurve? curveMin;
    public AnimationCurve? curveMax;
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant)
    {
        this = default;
        constantMax = constant;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        this = default;
        mode = CurveSource.TwoConstants;
        constantMin = min;
        constantMax = max;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        this = default;
        mode = CurveSource.Curve;
        curveMultiplier = multiplier;
        curveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        this = default;
        mode = CurveSource.TwoCurves;
        curveMultiplier = multiplier;
        curveMin = min;
        curveMax = max;
    }

    /// <summary>The constant (the maximum constant).</summary>
    public float constant { readonly get => constantMax; set => constantMax = value; }

    /// <summary>The curve (the maximum curve).</summary>
    public AnimationCurve? curve { readonly get => curveMax; set => curveMax = value; }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at <paramref name="time"/> (0..1) for a random pick <paramref name="lerp"/> (0..1).</summary>
    public readonly float Evaluate(float time, float lerp)
    {
        switch (mode)
        {
            case CurveSource.Constant: return constantMax;
            case CurveSource.TwoConstants: return constantMin + (constantMax - constantMin) * lerp;
            case CurveSource.Curve: return (curveMax?.Evaluate(time) ?? 0f) * curveMultiplier;
            default:
            {
                float a = curveMin?.Evaluate(time) ?? 0f, b = curveMax?.Evaluate(time) ?? 0f;
                return (a + (b - a) * lerp) * curveMultiplier;
            }
        }
    }

    public readonly float Evaluate(float time) => Evaluate(time, 1f);

    /// <summary>The largest value the parameter can take (for bounds and buffers).</summary>
    public readonly float MaxValue()
    {
        switch (mode)
        {
            case CurveSource.Constant: return constantMax;
            case CurveSource.TwoConstants: return MathF.Max(constantMin, constantMax);
            default:
            {
                float m = float.MinValue;
                ScanMax(curveMax, ref m);
                if (mode == CurveSource.TwoCurves) ScanMax(curveMin, ref m);
                return (m == float.MinValue ? 0f : m) * curveMultiplier;
            }
        }
    }

    private static void ScanMax(AnimationCurve? c, ref float m)
    {
        if (c is null) return;
        for (int i = 0; i < c.length; i++) m = MathF.Max(m, c[i].value);
    }

    public override readonly string ToString() => mode switch
    {
        CurveSource.Constant => constantMax.ToString(System.Globalization.CultureInfo.InvariantCulture),
        CurveSource.TwoConstants => "[" + constantMin + ", " + constantMax + "]",
        _ => mode + " x" + curveMultiplier,
    };
}
