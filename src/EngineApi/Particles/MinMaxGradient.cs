namespace EngineApi;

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
