namespace EngineApi;

/// <summary>A renderer's part in static batches: the batches that draw it and the last camera pass that saw it.</summary>
public abstract partial class Renderer
{
    [NotCloned] internal StaticBatchRenderer[]? staticBatches;
    [NotCloned] internal int batchStamp = -1;

    internal void AddStaticBatch(StaticBatchRenderer b)
    {
        var old = staticBatches ?? Array.Empty<StaticBatchRenderer>();
        var n = new StaticBatchRenderer[old.Length + 1];
        old.CopyTo(n, 0);
        n[^1] = b;
        staticBatches = n;
    }

    internal void RemoveStaticBatch(StaticBatchRenderer b)
    {
        if (staticBatches is null) return;
        var left = Array.FindAll(staticBatches, x => x != b);
        staticBatches = left.Length == 0 ? null : left;
        if (staticBatches is null) isPartOfStaticBatch = false;
    }
}
