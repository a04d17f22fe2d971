using System.Numerics;
using EngineApi;

/// <summary>
/// Gives every material below it the box of a reflection probe ("_BBoxMin", "_BBoxMax", "_EnviCubeMapPos"), for
/// box-projected reflections. Sent once, when it starts; the materials are shared, so every user sees the box.
/// </summary>
public class ReflectSurface : Behaviour
{
    public GameObject? reflectionProbeGO;
    [NonSerialized] public List<Material> allMaterials = new();
    [NonSerialized] public ReflectionProbe? rp;

    protected override void OnFirstFrame()
    {
        if (reflectionProbeGO is null || reflectionProbeGO.isDestroyed) return;
        foreach (var r in gameObject.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                if (m is not null) allMaterials.Add(m);
        rp = reflectionProbeGO.GetComponent<ReflectionProbe>();
        if (rp is null) return;
        var b = rp.bounds;
        Vector3 c = b.center, s = b.size, min = c - s / 2, max = c + s / 2;
        foreach (var m in allMaterials)
        {
            m.SetVector("_BBoxMin", new Vector4(min, 0));
            m.SetVector("_BBoxMax", new Vector4(max, 0));
            m.SetVector("_EnviCubeMapPos", new Vector4(c, 0));
        }
    }
}
