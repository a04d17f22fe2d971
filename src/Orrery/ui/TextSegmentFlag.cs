/// <summary>An underlined run of a displayed text: the indices of its first and last character.</summary>
public struct TextSegmentFlag
{
    public int start;
    public int end;

    public TextSegmentFlag(int start, int end) { this.start = start; this.end = end; }

    public override readonly string ToString() => "[" + start + ", " + end + "]";
}
