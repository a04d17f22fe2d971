namespace EngineApi;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum GradientSource
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    RandomColor = 4,
}
