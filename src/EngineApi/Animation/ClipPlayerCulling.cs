namespace EngineApi;

/// <summary>When a clip player stops sampling while its object is out of view.</summary>
public enum ClipPlayerCulling
{
    AlwaysAnimate = 0,
    BasedOnRenderers = 1,
}
