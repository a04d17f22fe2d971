using System.Numerics;
using EngineApi;

/// <summary>
/// A flip-book that loops on its own clock. On devices it animates the shared material, so every user of the
/// material shows the same frame; in the editor it takes a copy, so authoring does not change the asset.
/// </summary>
public class LEDAnimation : Behaviour
{
    public int xCount;
    public int yCount;
    public int framePerSecond = 30;
    public Material? material;
    private Vector2 _texOffset;
    private Vector2 _texScale;
    private float _timePerFrame;
    private int _preIndex = -1;
    private int _totalIndex;
    private float _curTime;

    private bool Usable => xCount > 0 && yCount > 0 && framePerSecond != 0;

    protected override void OnEnabled() => ResetAnimation();

    protected override void OnFirstFrame()
    {
        var r = GetComponent<Renderer>();
        if (r is not null) material = Application.isEditor ? r.material : r.sharedMaterial;
        // the first reset ran before the material was known: give it the frame size now
        if (material is not null && Usable && _totalIndex > 0) material.mainTextureScale = _texScale;
    }

    public void ResetAnimation()
    {
        if (!Usable) return;
        _texScale = FlipBook.Scale(xCount, yCount);
        _texOffset = Vector2.Zero;
        _preIndex = -1;
        _totalIndex = xCount * yCount;
        _curTime = 0f;
        if (material is not null) material.mainTextureScale = _texScale;
    }

    protected override void OnFrame()
    {
        if (material is null || !Usable) return;
        if (_totalIndex == 0) ResetAnimation();
        _timePerFrame = 1f / framePerSecond;
        _curTime += Time.deltaTime;
        int k = (int)(MathF.Floor(_curTime / _timePerFrame) % _totalIndex);
        if (k == _preIndex) return;
        _texOffset = FlipBook.Offset(k, xCount, yCount, _texScale);
        material.mainTextureOffset = _texOffset;
        _preIndex = k;
    }
}
