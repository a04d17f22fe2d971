/*
 * Holds the inputs UIText passes to TextLayout.Generate, then compares to decide whether the kept
 * layout still holds.
 */
namespace EngineApi;

/// <summary>Text layout settings.</summary>
public struct TextSettings
{
    public Font font;
    public int fontSize;
    public TextAlignment alignment;
    public bool wrap;
    public float lineSpacing;
    public Color32 color;
    public Rect rect;
    public VerticalOverflow verticalOverflow;
}
