/*
 * Evaluates a colour from two independent key lists, one for colour and one for alpha. The setters
 * reject empty lists, then copy and sort the keys by time. Evaluate depends on both: it reads the
 * first and last key unchecked and walks the keys in ascending order.
 */
namespace EngineApi;

/// <summary>A colour function of 0..1: colour keys and alpha keys, blended linearly (or stepped with <see cref="fixedMode"/>).</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] _alphaKeys = { new(1, 0), new(1, 1) };

    /// <summary>When true the colour jumps at each key instead of blending.</summary>
    public bool fixedMode { get; set; }

    public GradientColorKey[] colorKeys
    {
        // Hands out a clone, so editing the returned array changes nothing until it is assigned
        // back, which sorts it again.
        get => (GradientColorKey[])_colorKeys.Clone();
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("A gradient needs at least one colour key", nameof(value));
            _colorKeys = (GradientColorKey[])value.Clone();
            // Array.Sort is not stable, so keys with equal times may end up in either order.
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

    /// <summary>
    /// Goes through both setters, so each list is checked, copied and sorted.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var ck = _colorKeys;
        Color c = ck[0].color;
        // Times at or beyond the last key take its colour, and times up to the first key keep the
        // first; nothing is extrapolated.
        if (time >= ck[^1].time) c = ck[^1].color;
        else if (time > ck[0].time)
        {
            for (int i = 1; i < ck.Length; i++)
            {
                // Stops at the first key not earlier than time, so keys i - 1 and i enclose it.
                if (time > ck[i].time) continue;
                // Stepped mode takes the later key of the pair: with keys at 0, 0.5 and 1, time
                // 0.3 gives the colour at 0.5.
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
                // With alpha 1 at time 0 and 0 at time 1, time 0.25 gives 1 + (0 - 1) * 0.25 / 1 =
                // 0.75.
                a = span <= 0 ? ak[i].alpha : ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * (time - ak[i - 1].time) / span;
                break;
            }
        }
        // Replaces whatever alpha the colour keys carried; only the alpha keys decide it.
        c.a = a;
        return c;
    }
}
