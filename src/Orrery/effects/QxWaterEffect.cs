using EngineApi;

/// <summary>A water surface: its renderer draws with the water controller's shared block.</summary>
public class QxWaterEffect : Behaviour
{
    [NonSerialized] public Renderer? renderer;

    protected override void OnFirstFrame() => renderer = GetComponent<Renderer>();

    /// <summary>From now on the renderer draws with a copy of <paramref name="pbBlock"/>'s values.</summary>
    public void UpdateWater(ParameterBlock pbBlock)
    {
        // a surface that has not had its first frame yet (or sits under an inactive object) is found here
        if (renderer is null || renderer.isDestroyed) renderer = GetComponent<Renderer>();
        renderer?.SetParameterBlock(pbBlock);
    }
}
