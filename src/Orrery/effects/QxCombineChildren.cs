using EngineApi;

/// <summary>Kept for scenes that reference it; combining is done by <see cref="StaticBatchRoot"/> and <see cref="Game.MeshCombiner"/>.</summary>
public class QxCombineChildren : Behaviour { }
