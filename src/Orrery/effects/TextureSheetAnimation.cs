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
    private Vector2 _texOffset;
    private Vector2 _texScale;
    private float _timePerFrame;
    private int _preIndex = -1;
    private bool _prePlaying;
    private ParticleSystem? _psComp;
    private int _totalIndex;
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
        if (!Usable || _psComp is null) return;
        _texScale = FlipBook.Scale(xCount, yCount);
        _texOffset = Vector2.Zero;
        _preIndex = -1;
        _prePlaying = true;
        _totalIndex = xCount * yCount;
        if (_material is not null) _material.mainTextureScale = _texScale;
    }

    protected override void OnFrame()
    {
        if (_psComp is null || _psComp.isDestroyed)
        {
            _psComp = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>();
            if (_psComp is null) return;
            ResetAnimation();
        }
        float t = _psComp.time;
        bool playing = _psComp.isPlaying;
        if (playing && !_prePlaying) ResetAnimation();
        _prePlaying = playing;
        if (!Usable || _totalIndex == 0) return;
        _timePerFrame = 1f / framePerSecond;
        int n = (int)MathF.Floor(t / _timePerFrame);
        int k = n % _totalIndex;
        if (k == _preIndex || n / _totalIndex >= cycles) return;
        _texOffset = FlipBook.Offset(k, xCount, yCount, _texScale);
        if (_material is not null) _material.mainTextureOffset = _texOffset;
        _preIndex = k;
    }
}
