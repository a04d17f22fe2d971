namespace EngineApi;

/// <summary>The eyes a stereo camera draws for.</summary>
[Flags]
public enum StereoEyes { None = 0, Left = 1, Right = 2, Both = 3 }
