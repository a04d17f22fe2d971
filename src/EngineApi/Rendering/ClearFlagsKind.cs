namespace EngineApi;

/// <summary>The clear settings in the numbering content uses: 1 sky, 2 solid colour, 3 depth only, 4 nothing.</summary>
public enum ClearFlagsKind { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }
