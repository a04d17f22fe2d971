using System.Numerics;
using EngineApi;

/// <summary>A lightmapped renderer's placement per lightmap set: slot 0 day, slot 1 night.</summary>
public class LightmapParams : Behaviour
{
    public List<Vector4> lsParams = new();
    public List<int> lsIndices = new();
    public Renderer? rendr;

    protected override void OnFirstFrame() => RefreshData();

    /// <summary>Takes the renderer on this object and fills missing slots with its current placement, so a
    /// renderer the scene gave no slots keeps its lightmap whatever set is applied.</summary>
    public void RefreshData()
    {
        rendr = GetComponent<Renderer>();
        if (rendr is null) return;
        while (lsParams.Count < 2) lsParams.Add(rendr.lightmapScaleOffset);
        while (lsIndices.Count < 2) lsIndices.Add(rendr.lightmapIndex);
    }

    public void SetData(int dataIndex)
    {
        if (rendr is null) return;
        Put(lsParams, dataIndex, rendr.lightmapScaleOffset);
        Put(lsIndices, dataIndex, rendr.lightmapIndex);
    }

    public void ApplyData(int dataIndex)
    {
        if (rendr is null || rendr.isDestroyed) return;
        if ((uint)dataIndex < (uint)lsIndices.Count) rendr.lightmapIndex = lsIndices[dataIndex];
        if ((uint)dataIndex < (uint)lsParams.Count) rendr.lightmapScaleOffset = lsParams[dataIndex];
    }

    private static void Put<T>(List<T> list, int i, T value)
    {
        if (i < 0) return;
        while (list.Count <= i) list.Add(value);
        list[i] = value;
    }
}
