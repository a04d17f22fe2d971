namespace EngineApi;

/// <summary>Animates each particle through the tiles of its texture.</summary>
public sealed class TextureSheetAnimationModule : ParticleSystemModule
{
    internal TextureSheetAnimationModule(ParticleSystem ps) : base(ps, ps._textureSheet) { }
    private TextureSheetData D => (TextureSheetData)data;

    public int numTilesX { get => D.numTilesX; set => D.numTilesX = Math.Max(1, value); }
    public int numTilesY { get => D.numTilesY; set => D.numTilesY = Math.Max(1, value); }
    public SheetAnimation animation { get => D.animation; set => D.animation = value; }
    /// <summary>The tile (0..1 of the sheet or row) over the particle's life.</summary>
    public MinMaxCurve frameOverTime { get => D.frameOverTime; set => D.frameOverTime = value; }
    public float frameOverTimeMultiplier { get => CurveScalar.Get(D.frameOverTime); set => CurveScalar.Set(ref D.frameOverTime, value); }
    /// <summary>The first tile, as a tile count.</summary>
    public MinMaxCurve startFrame { get => D.startFrame; set => D.startFrame = value; }
    public int cycleCount { get => D.cycleCount; set => D.cycleCount = Math.Max(1, value); }
    public int rowIndex { get => D.rowIndex; set => D.rowIndex = Math.Max(0, value); }
    public bool useRandomRow { get => D.useRandomRow; set => D.useRandomRow = value; }
}
