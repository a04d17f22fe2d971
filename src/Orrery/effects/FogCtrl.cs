/*
 * Pushes one component's fog settings into the static SceneLighting values. Enabling takes a
 * snapshot of those values and writes only the on/off flag; the other five settings reach the
 * engine when DoRefresh runs. Disabling writes the snapshot back, so changes made to the global
 * fog in between are lost.
 */
using EngineApi;

/// <summary>The scene's global fog. While enabled it remembers the fog it found, and gives it back (switched off)
/// when disabled.</summary>
public class FogCtrl : Behaviour, CtrlClassBase
{
    /// <summary>A snapshot of the global fog.</summary>
    public sealed class FogParams
    {
        public bool fogEnabled;
        public Color fogColor = new(0, 0, 0, 1);
        public float fogDensity = 0.01f;
        public float fogStartDistance;
        public float fogEndDistance = 300f;
        public FogFalloff fogMode = FogFalloff.Exponential;

        public void fetch()
        {
            fogEnabled = SceneLighting.fog;
            fogColor = SceneLighting.fogColor;
            fogDensity = SceneLighting.fogDensity;
            fogStartDistance = SceneLighting.fogStartDistance;
            fogEndDistance = SceneLighting.fogEndDistance;
            fogMode = SceneLighting.fogMode;
        }

        public void apply() => Write(fogEnabled, fogColor, fogDensity, fogStartDistance, fogEndDistance, fogMode);
    }

    public bool fogEnabled;
    public FogFalloff fogMode = FogFalloff.Linear;
    public Color fogColor = new(0, 0, 0, 1);
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    private readonly FogParams _preParam = new();

    protected override void OnEnabled()
    {
        // Runs before the write below, or the snapshot would hold this component's own flag.
        _preParam.fetch();
        // With the default fields, a found end distance of 500 stays in force until DoRefresh
        // writes 300.
        SceneLighting.fog = fogEnabled;
    }

    protected override void OnDisabled()
    {
        _preParam.apply();
        // Has to follow apply, which also writes the saved flag: a fog found switched on would
        // otherwise come back on.
        SceneLighting.fog = false;
    }

    public void DoRefresh() => Write(fogEnabled, fogColor, fogDensity, fogStartDistance, fogEndDistance, fogMode);

    private static void Write(bool enabled, Color color, float density, float start, float end, FogFalloff mode)
    {
        SceneLighting.fog = enabled;
        SceneLighting.fogColor = color;
        SceneLighting.fogDensity = density;
        SceneLighting.fogStartDistance = start;
        SceneLighting.fogEndDistance = end;
        SceneLighting.fogMode = mode;
    }
}
