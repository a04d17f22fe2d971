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

/// <summary>One colour key of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>One alpha key of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>A colour function of 0..1: colour keys and alpha keys, blended linearly (or stepped with <see cref="fixedMode"/>).</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };

    /// <summary>When true the colour jumps at each key instead of blending.</summary>
    public bool fixedMode { get; set; }

    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("A gradient needs at least one colour key", nameof(value));
            _colorKeys = (GradientColorKey[])value.Clone();
            Array.Sort(_colorKeys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("A gradient needs at least one alpha key", nameof(value));
            _alphaKeys = (GradientAlphaKey[])value.Clone();
            Array.Sort(_alphaKeys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var ck = _colorKeys;
        Color c = ck[0].color;
        if (time >= ck[^1].time) c = ck[^1].color;
        else if (time > ck[0].time)
        {
            for (int i = 1; i < ck.Length; i++)
            {
                if (time > ck[i].time) continue;
                if (fixedMode) { c = ck[i].color; break; }
                float span = ck[i].time - ck[i - 1].time;
                c = span <= 0 ? ck[i].color : Color.Lerp(ck[i - 1].color, ck[i].color, (time - ck[i - 1].time) / span);
                break;
            }
        }
        var ak = _alphaKeys;
        float a = ak[0].alpha;
        if (time >= ak[^1].time) a = ak[^1].alpha;
        else if (time > ak[0].time)
        {
            for (int i = 1; i < ak.Length; i++)
            {
                if (time > ak[i].time) continue;
                if (fixedMode) { a = ak[i].alpha; break; }
                float span = ak[i].time - ak[i - 1].time;
                a = span <= 0 ? ak[i].alpha : ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * (time - ak[i - 1].time) / span;
                break;
            }
        }
        c.a = a;
        return c;
    }
}

/// <summary>A particle colour parameter: a colour, a gradient, a random pick between two colours or two gradients, or a random point of a gradient.</summary>
public struct MinMaxGradient
{
    public GradientSource mode;
    public Color colorMin;
    public Color colorMax;
    public Gradient? gradientMin;
    public Gradient? gradientMax;

    public MinMaxGradient(Color color) { this = default; colorMin = color; colorMax = color; }
    public MinMaxGradient(Color min, Color max) { this = default; mode = GradientSource.TwoColors; colorMin = min; colorMax = max; }
    public MinMaxGradient(Gradient gradient) { this = default; mode = GradientSource.Gradient; gradientMax = gradient; }
    public MinMaxGradient(Gradient min, Gradient max) { this = default; mode = GradientSource.TwoGradients; gradientMin = min; gradientMax = max; }

    /// <summary>The colour (the maximum colour).</summary>
    public Color color { readonly get => colorMax; set => colorMax = value; }
    /// <summary>The gradient (the maximum gradient).</summary>
    public Gradient? gradient { readonly get => gradientMax; set => gradientMax = value; }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>The colour at <paramref name="time"/> (0..1) for a random pick <paramref name="lerp"/> (0..1).</summary>
    public readonly Color Evaluate(float time, float lerp)
    {
        switch (mode)
        {
            case GradientSource.Color: return colorMax;
            case GradientSource.TwoColors: return Color.Lerp(colorMin, colorMax, lerp);
            case GradientSource.Gradient: return gradientMax?.Evaluate(time) ?? Color.white;
            case GradientSource.RandomColor: return gradientMax?.Evaluate(lerp) ?? Color.white;
            default:
                return Color.Lerp(gradientMin?.Evaluate(time) ?? Color.white, gradientMax?.Evaluate(time) ?? Color.white, lerp);
        }
    }
}
