using System.Numerics;
using EngineApi;

/// <summary>
/// Shared rich-text routines: the character hit test over a text's quads, the underline-tag parser, and a static
/// copy of the link parser over its own table ("url", "link_player", "link_item") for scripts.
/// </summary>
public static class PanelText_Extend
{
    private static OrderedDictionary<string, LinkObject>? s_linkAction;
    private static List<string>? s_segmentFlag;

    public static OrderedDictionary<string, LinkObject> linkAction => s_linkAction ??= new(StringComparer.Ordinal)
    {
        ["url"] = new LinkObject(TextExtendTool.ProcessURLLink),
        ["link_player"] = new LinkObject(),
        ["link_item"] = new LinkObject(),
    };

    /// <summary>The underline keys: the one key "u".</summary>
    public static List<string> segmentFlag => s_segmentFlag ??= new List<string> { RichMarkup.UnderlineKey };

    /// <summary>
    /// The index of the character whose quad holds <paramref name="pos"/> (the quads' local space), or -1. A point in
    /// the gap before the next character on the same line belongs to the one before the gap.
    /// </summary>
    public static int GetExactCharacterIndex(VertexHelper vh, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(vh);
        return GetExactCharacterIndex(vh, pos, 0, vh.currentVertCount / 4);
    }

    /// <summary>The same test over quads <paramref name="first"/> to <paramref name="end"/> (exclusive) only.</summary>
    internal static int GetExactCharacterIndex(VertexHelper vh, Vector2 pos, int first, int end)
    {
        int count = vh.currentVertCount;
        if (count < 8) return -1;
        int quads = count / 4;
        end = Math.Min(end, quads);
        for (int k = Math.Max(0, first); k < end; k++)
        {
            var a = vh.GetVertex(4 * k).position;
            var c = vh.GetVertex(4 * k + 2).position;
            if (pos.X < a.X || pos.Y > a.Y || pos.Y < c.Y) continue;
            if (pos.X <= c.X) return k;
            if (k + 1 < quads)
            {
                var next = vh.GetVertex(4 * (k + 1)).position;
                if (pos.X <= next.X && pos.Y <= next.Y) return k;
            }
        }
        return -1;
    }

    public static UIVertex GetVertexHelperUIVertex(VertexHelper vh, int index)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if ((uint)index >= (uint)vh.currentVertCount)
            throw new ArgumentOutOfRangeException(nameof(index), "Vertex " + index + " of a buffer of " + vh.currentVertCount);
        return vh.GetVertex(index);
    }

    public static string PrintText(ref string originText, List<int> originIndex, List<TextSegmentFlag> underlineIndex) =>
        RichMarkup.PrintText(linkAction, ref originText, originIndex, underlineIndex);

    /// <summary>The displayed text of a source, for scripts that do not need the index lists.</summary>
    public static string PrintText(string originText)
    {
        string s = originText ?? "";
        return RichMarkup.PrintText(linkAction, ref s, new List<int>(), new List<TextSegmentFlag>());
    }

    public static bool ParseSymbol(ref string text, ref int index) => RichMarkup.ParseSymbol(linkAction, ref text, ref index);

    /// <summary>Reads an underline tag at <paramref name="index"/>: an opening one records the segment's start at
    /// <paramref name="displayedLength"/> (the displayed text so far), a closing one its end before it.</summary>
    public static bool ParseSegmentFlag(ref string text, ref int index, ref TextSegmentFlag flag, ref bool open, int displayedLength) =>
        RichMarkup.ParseSegmentFlag(text, ref index, ref flag, ref open, displayedLength);

    /// <summary>As above, with the displayed text so far (only its length counts).</summary>
    public static bool ParseSegmentFlag(ref string text, ref int index, ref TextSegmentFlag flag, ref bool open, string displayed) =>
        RichMarkup.ParseSegmentFlag(text, ref index, ref flag, ref open, displayed?.Length ?? 0);

    public static void ProcessLinkObjectText(string originText, int originIndex) => RichMarkup.Resolve(linkAction, originText, originIndex);

    public static void ProcessURLLink(string? url) => TextExtendTool.ProcessURLLink(url);
}
