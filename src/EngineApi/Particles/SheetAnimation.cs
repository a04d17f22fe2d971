namespace EngineApi;

/// <summary>How a texture sheet is walked.</summary>
public enum SheetAnimation
{
    WholeSheet = 0,
    SingleRow = 1,
}
