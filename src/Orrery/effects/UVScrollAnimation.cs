using System.Numerics;
using EngineApi;

/// <summary>Scrolls the shared material's main texture at <see cref="scrollVelocity"/> (texture units per second); every user of the material scrolls together.</summary>
public class UVScrollAnimation : Behaviour
{
    public bool enableScrolling;
    public Vector2 scrollVelocity;
    [NonSerialized] public Renderer? _renderer;
    [NonSerialized] public Material? _material;

    protected override void OnFirstFrame()
    {
        _renderer = GetComponent<Renderer>();
        _material = _renderer?.sharedMaterial;
    }

    protected override void OnFrame()
    {
        if (_material is null || !enableScrolling) return;
        var offset = _material.mainTextureOffset + scrollVelocity * Time.deltaTime;
        _material.mainTextureOffset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
    }
}
