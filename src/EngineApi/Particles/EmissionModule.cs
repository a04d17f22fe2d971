/*
 * Presents the emission data of one particle system for reading and editing. The properties hold
 * no values of their own: they pass through D to the data object handed to the base constructor,
 * so edits land in the system's own settings. The burst methods work on one array in that data.
 */
namespace EngineApi;

/// <summary>How many particles are emitted: a rate over time, a rate over distance moved, and bursts.</summary>
public sealed class EmissionModule : ParticleSystemModule
{
    internal EmissionModule(ParticleSystem ps) : base(ps, ps._emission) { }
    private EmissionData D => (EmissionData)data;

    public MinMaxCurve rateOverTime { get => D.rateOverTime; set => D.rateOverTime = value; }
    public float rateOverTimeMultiplier { get => CurveScalar.Get(D.rateOverTime); set => CurveScalar.Set(ref D.rateOverTime, value); }
    public MinMaxCurve rateOverDistance { get => D.rateOverDistance; set => D.rateOverDistance = value; }
    public float rateOverDistanceMultiplier { get => CurveScalar.Get(D.rateOverDistance); set => CurveScalar.Set(ref D.rateOverDistance, value); }
    public int burstCount
    {
        get => D.bursts.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var b = D.bursts;
            // Growing adds all-zero bursts, whose probability is 0 rather than the constructor's
            // 1; shrinking drops bursts from the end.
            Array.Resize(ref b, value);
            D.bursts = b;
        }
    }

    /// <summary>
    /// Stores a clone, so later changes to the caller's array have no effect; null clears the
    /// bursts.
    /// </summary>
    public void SetBursts(Burst[] bursts) => D.bursts = (Burst[])(bursts ?? Array.Empty<Burst>()).Clone();
    /// <summary>
    /// Copies just the first size entries, and throws when size is negative or exceeds the array's
    /// length.
    /// </summary>
    public void SetBursts(Burst[] bursts, int size) => D.bursts = (bursts ?? Array.Empty<Burst>()).AsSpan(0, size).ToArray();
    public int GetBursts(Burst[] bursts)
    {
        // Copies as many bursts as fit and returns that count; with 5 stored and room for 3, it
        // returns 3.
        int n = Math.Min(bursts.Length, D.bursts.Length);
        Array.Copy(D.bursts, bursts, n);
        return n;
    }
    /// <summary>
    /// Burst is a struct, so this is a copy; pass it to SetBurst to store changes.
    /// </summary>
    public Burst GetBurst(int index) => D.bursts[index];
    public void SetBurst(int index, Burst burst) => D.bursts[index] = burst;
}
