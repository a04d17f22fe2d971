using System.Numerics;
using EngineApi;

/// <summary>
/// A flip-book on the renderer's own material, driven by a particle system's playback time (the one on its
/// object, else the first below it): <see cref="cycles"/> passes through the grid per playback, then the last
/// frame stays until the system starts playing again.
/// </summary>
public class TextureSheetAnimation : Behaviour
{
    public int xCount;
    public int yCount;
    public int framePerSecond = 30;
    public int cycles = 1;
    private Vector2 texOffset;
    private Vector2 texScale;
    private float timePerFrame;
    private int preIndex = -1;
    private bool prePlaying;
    private ParticleSystem? psComp;
    private int totalIndex;
    [NonSerialized] public Renderer? _renderer;
    [NonSerialized] public Material? _material;

    private bool Usable => xCount > 0 && yCount > 0 && framePerSecond != 0 && cycles != 0;

    protected override void OnCreated()
    {
        _renderer = GetComponent<Renderer>();
        _material = _renderer?.material;
    }

    protected override void OnEnabled() => ResetAnimation();

    public void ResetAnimation()
    {
        if (!Usable || psComp is null) return;
        texScale = FlipBook.Scale(xCount, yCount);
        texOffset = Vector2.Zero;
        preIndex = -1;
        prePlaying = true;
        totalIndex = xCount * yCount;
        if (_material is not null) _material.mainTextureScale = texScale;
    }

    protected override void OnFrame()
    {
        if (psComp is null || psComp.isDestroyed)
        {
            psComp = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>();
            if (psComp is null) return;
            ResetAnimation();
        }
        float t = psComp.time;
        bool playing = psComp.isPlaying;
        if (playing && !prePlaying) ResetAnimation();
        prePlaying = playing;
        if (!Usable || totalIndex == 0) return;
        timePerFrame = 1f / framePerSecond;
        int n = (int)MathF.Floor(t / timePerFrame);
        int k = n % totalIndex;
        if (k == preIndex || n / totalIndex >= cycles) return;
        texOffset = FlipBook.Offset(k, xCount, yCount, texScale);
        if (_material is not null) _material.mainTextureOffset = texOffset;
        preIndex = k;
    }
}
