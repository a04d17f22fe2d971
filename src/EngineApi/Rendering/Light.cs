namespace EngineApi;

/// <summary>
/// A light. The forward renderer lights with one directional light (the scene's sun: the first enabled
/// directional light, unless <see cref="SceneLighting.sun"/> is set) plus the ambient colour.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_directional = new();

    public LightKind type { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public bool castShadows { get; set; }

    internal static void ResetAll() => s_directional.Clear();

    protected internal override void OnEnabled()
    {
        if (type != LightKind.Directional) return;
        s_directional.Add(this);
        SceneLighting.sun ??= this;
    }

    protected internal override void OnDisabled()
    {
        s_directional.Remove(this);
        if (SceneLighting.sun == this) SceneLighting.sun = s_directional.Count > 0 ? s_directional[0] : null;
    }
}
