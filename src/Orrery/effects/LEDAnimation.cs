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
    private Vector2 texOffset;
    private Vector2 texScale;
    private float timePerFrame;
    private int preIndex = -1;
    private int totalIndex;
    private float curTime;

    private bool Usable => xCount > 0 && yCount > 0 && framePerSecond != 0;

    protected override void OnEnabled() => ResetAnimation();

    protected override void OnFirstFrame()
    {
        var r = GetComponent<Renderer>();
        if (r is not null) material = Application.isEditor ? r.material : r.sharedMaterial;
        // the first reset ran before the material was known: give it the frame size now
        if (material is not null && Usable && totalIndex > 0) material.mainTextureScale = texScale;
    }

    public void ResetAnimation()
    {
        if (!Usable) return;
        texScale = FlipBook.Scale(xCount, yCount);
        texOffset = Vector2.Zero;
        preIndex = -1;
        totalIndex = xCount * yCount;
        curTime = 0f;
        if (material is not null) material.mainTextureScale = texScale;
    }

    protected override void OnFrame()
    {
        if (material is null || !Usable) return;
        if (totalIndex == 0) ResetAnimation();
        timePerFrame = 1f / framePerSecond;
        curTime += Time.deltaTime;
        int k = (int)(MathF.Floor(curTime / timePerFrame) % totalIndex);
        if (k == preIndex) return;
        texOffset = FlipBook.Offset(k, xCount, yCount, texScale);
        material.mainTextureOffset = texOffset;
        preIndex = k;
    }
}
