namespace EngineApi;

/// <summary>A number of particles emitted at once, at a time of the system's cycle, possibly repeated.</summary>
public struct Burst
{
    public float time;
    public MinMaxCurve count;
    /// <summary>How many times it fires per cycle; 0 repeats it for the whole cycle.</summary>
    public int cycleCount;
    public float repeatInterval;
    /// <summary>Chance (0..1) that a firing emits at all.</summary>
    public float probability;

    public Burst(float time, short count) : this(time, new MinMaxCurve(count)) { }
    public Burst(float time, short minCount, short maxCount) : this(time, new MinMaxCurve(minCount, maxCount)) { }

    public Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval; probability = 1f;
    }

    public short minCount { readonly get => (short)(count.mode == CurveSource.TwoConstants ? count.constantMin : count.constantMax); set { count.constantMin = value; if (count.mode == CurveSource.Constant) count.mode = CurveSource.TwoConstants; } }
    public short maxCount { readonly get => (short)count.constantMax; set => count.constantMax = value; }
}
