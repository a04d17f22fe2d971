using System.Text;

/// <summary>
/// The link and underline markup over a link table, shared by <see cref="TextExtendTool"/> (each component's own
/// table) and <see cref="PanelText_Extend"/> (the static table).
/// </summary>
internal static class RichMarkup
{
    public const string UnderlineKey = "u";

    [ThreadStatic] private static StringBuilder? s_sb;

    /// <summary>Where the last <see cref="PrintText"/> inserted spaces into its source (indices in the changed source, ascending).</summary>
    public static readonly List<int> insertions = new();

    public static bool ParseSymbol(OrderedDictionary<string, LinkObject> table, ref string text, ref int index)
    {
        if (text.Length < index + 3 || text[index] != '[') return false;
        foreach (var kv in table)
        {
            string t = kv.Key;
            if (text.Length - (index + 1 + t.Length) < 2) continue;
            // closing tag: [/t]
            if (text[index + 1] == '/' && index + 2 + t.Length < text.Length && string.CompareOrdinal(text, index + 2, t, 0, t.Length) == 0
                && text[index + 2 + t.Length] == ']')
            {
                index += 3 + t.Length;
                return true;
            }
            // opening tag: [t=...], up to the first ']' from the second character after t
            if (string.CompareOrdinal(text, index + 1, t, 0, t.Length) == 0)
            {
                int start = index;
                int close = text.IndexOf(']', index + 2 + t.Length);
                int end = close < 0 ? text.Length : close + 1;
                // a link never runs into the word before it (after a line break there is no word before it)
                if (start > 0 && !char.IsWhiteSpace(text[start - 1]) && end < text.Length && text[end] != ' ')
                {
                    text = text.Insert(end, " ");
                    insertions.Add(end);
                }
                index = end;
                return true;
            }
        }
        return false;
    }

    /// <summary>Underline tags "[u]" and "[/u]": an opening one inside an open segment, or a closing one outside, is
    /// consumed without effect.</summary>
    public static bool ParseSegmentFlag(string text, ref int index, ref TextSegmentFlag flag, ref bool open, int displayedLength)
    {
        if (text.Length < index + 3 || text[index] != '[') return false;
        const string k = UnderlineKey;
        if (text.Length >= index + k.Length + 2 && string.CompareOrdinal(text, index + 1, k, 0, k.Length) == 0 && text[index + 1 + k.Length] == ']')
        {
            if (!open) { flag.start = displayedLength; open = true; }
            index += k.Length + 2;
            return true;
        }
        if (text.Length >= index + k.Length + 3 && text[index + 1] == '/' && string.CompareOrdinal(text, index + 2, k, 0, k.Length) == 0
            && text[index + 2 + k.Length] == ']')
        {
            if (open) { flag.end = displayedLength - 1; open = false; }
            index += k.Length + 3;
            return true;
        }
        return false;
    }

    public static string PrintText(OrderedDictionary<string, LinkObject> table, ref string originText, List<int> originIndex, List<TextSegmentFlag> underlineIndex)
    {
        originIndex.Clear();
        underlineIndex.Clear();
        insertions.Clear();
        originText ??= "";
        var sb = s_sb ??= new StringBuilder();
        sb.Clear();
        var flag = new TextSegmentFlag();
        bool open = false;
        int i = 0;
        while (i < originText.Length)
        {
            if (originText[i] == '[')
            {
                if (ParseSymbol(table, ref originText, ref i)) continue;
                bool wasOpen = open;
                if (ParseSegmentFlag(originText, ref i, ref flag, ref open, sb.Length))
                {
                    if (wasOpen && !open) underlineIndex.Add(flag);
                    continue;
                }
            }
            sb.Append(originText[i]);
            originIndex.Add(i);
            i++;
        }
        string result = sb.ToString();
        if (sb.Capacity > 1 << 16) sb.Capacity = 1024;
        return result;
    }

    /// <summary>Calls the action of the link whose text holds source index <paramref name="i"/>: for each type in order,
    /// the nearest opening tag before it, if its closing tag does not come before it.</summary>
    public static void Resolve(OrderedDictionary<string, LinkObject> table, string text, int i)
    {
        if (text is null || i < 0 || i >= text.Length) return;
        foreach (var kv in table)
        {
            string t = kv.Key;
            int prefixLength = t.Length + 2;                        // "[" + t + "="
            int from = i - prefixLength + 1;
            if (from < 0) continue;
            int p = LastPrefix(text, t, from);
            if (p < 0) continue;
            int q = text.IndexOf(']', p + prefixLength);
            if (q < 0) continue;
            int e = ClosingAt(text, t, q);
            if (e >= 0 && e < i) continue;
            string parameter = text.Substring(p + prefixLength, q - (p + prefixLength));
            kv.Value.action?.Invoke(parameter);
            return;
        }
    }

    // the last "[t=" starting at or before 'from'
    private static int LastPrefix(string text, string t, int from)
    {
        for (int p = text.LastIndexOf('[', from); p >= 0; p = p == 0 ? -1 : text.LastIndexOf('[', p - 1))
            if (p + t.Length + 2 <= text.Length && string.CompareOrdinal(text, p + 1, t, 0, t.Length) == 0 && text[p + 1 + t.Length] == '=')
                return p;
        return -1;
    }

    // the first "[/t]" at or after 'from'
    private static int ClosingAt(string text, string t, int from)
    {
        for (int e = text.IndexOf("[/", from, StringComparison.Ordinal); e >= 0; e = text.IndexOf("[/", e + 1, StringComparison.Ordinal))
            if (e + t.Length + 3 <= text.Length && string.CompareOrdinal(text, e + 2, t, 0, t.Length) == 0 && text[e + 2 + t.Length] == ']')
                return e;
        return -1;
    }
}
