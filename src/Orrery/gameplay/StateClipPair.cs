namespace Game;

/// <summary>One animator state and the clip it plays, with the clip's length (seconds) and frame rate.</summary>
public sealed class StateClipPair
{
    public string stateName = "";
    public string clipName = "";
    public float clipLength;
    public float clipFrameRate;

    public StateClipPair() { }

    public StateClipPair(string stateName, string clipName, float clipLength, float clipFrameRate)
    {
        this.stateName = stateName ?? "";
        this.clipName = clipName ?? "";
        this.clipLength = clipLength;
        this.clipFrameRate = clipFrameRate;
    }
}
