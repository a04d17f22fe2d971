namespace EngineApi;

internal static class CurveScalar
{
    /// <summary>The multiplier of a curve: its constant in constant modes, its curve multiplier otherwise.</summary>
    public static float Get(in MinMaxCurve c) =>
        c.mode is CurveSource.Constant or CurveSource.TwoConstants ? c.constantMax : c.curveMultiplier;

    public static void Set(ref MinMaxCurve c, float v)
    {
        switch (c.mode)
        {
            case CurveSource.Constant: c.constantMax = v; break;
            case CurveSource.TwoConstants:
                if (c.constantMax != 0f) c.constantMin *= v / c.constantMax;
                c.constantMax = v;
                break;
            default: c.curveMultiplier = v; break;
        }
    }
}
