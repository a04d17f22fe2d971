namespace EngineApi;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum CurveSource
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}
