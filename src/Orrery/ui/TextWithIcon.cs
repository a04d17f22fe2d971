using EngineApi;
using Orrery;

namespace UI.Sources;

/// <summary>
/// UI text with small images inside its lines. The source text (<see cref="OriginText"/>) holds sprite tags
/// (<c>&lt;sprite=PATH name=NAME width=W height=H heightDelta=D /&gt;</c>); each becomes two "Ã" placeholder
/// characters that the layout places like any other, and an image under the child "iconroot" shows the sprite
/// named in the tag (found through <see cref="BundleConfig"/>), its bottom centre half its width right of the
/// first placeholder's bottom-left corner, <c>heightDelta</c> above it. Icon objects are pooled.
/// </summary>
public class TextWithIcon : UIText
{
    private readonly InlineIcons _icons = new();
    private string _originText = "";
    private string? _lastPrintOriginText;

    /// <summary>Kept for scripts; the layout does not read it.</summary>
    public float sizeDelta = -4f;

    /// <summary>The source text with tags. Setting it parses the tags; a tag with a width, height or height delta
    /// that is not a number raises, and then the text, the source and the icons all stay as they were.</summary>
    public string OriginText
    {
        get => _originText;
        set
        {
            value ??= "";
            if (string.Equals(value, _originText, StringComparison.Ordinal)) return;
            if (!string.Equals(value, _lastPrintOriginText, StringComparison.Ordinal))
            {
                string processed = _icons.Parse(value, "TextWithIcon '" + name + "'");
                _lastPrintOriginText = value;
                text = processed;
                // the same placeholders may stand for other sprites or sizes: the icons are placed again
                SetVerticesDirty();
            }
            _originText = value;
        }
    }

    /// <summary>The text laid out: the source with each tag replaced by the placeholder pair.</summary>
    public string processedText => text;

    internal InlineIcons icons => _icons;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        _icons.Place(vh, vh.currentVertCount);
    }

    protected override void OnFrame()
    {
        GetMesh(); // the mesh of a changed text is built now, so its icons show in the same frame
        _icons.Layout(transform);
    }

    protected override void OnDestroyed() => _icons.Clear();
}
