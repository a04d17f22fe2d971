using System.Diagnostics;
using System.Text;
using EngineApi;
using Orrery;

/// <summary>
/// The link markup of a rich text: the table of link types (in the order look-ups walk it), the displayed text
/// made from a source with link and underline tags, and a click at a source index resolved to its link.
/// A link reads <c>[TYPE=PARAMETER]text[/TYPE]</c>, an underline <c>[u]text[/u]</c>.
/// </summary>
public sealed class TextExtendTool
{
    public OrderedDictionary<string, LinkObject>? mLinkAction;

    /// <summary>The link table, made with "url" (opens the parameter), "link_player", "link_item" and "link_audio" on first use.</summary>
    public OrderedDictionary<string, LinkObject> linkAction => mLinkAction ??= new(StringComparer.Ordinal)
    {
        ["url"] = new LinkObject(ProcessURLLink),
        ["link_player"] = new LinkObject(),
        ["link_item"] = new LinkObject(),
        ["link_audio"] = new LinkObject(),
    };

    /// <summary>Replaces the action of a link type, or adds the type (which the markup then recognises) with it.</summary>
    public void SetCallback(string linkType, Action<string>? action)
    {
        ArgumentNullException.ThrowIfNull(linkType);
        if (linkAction.TryGetValue(linkType, out var entry)) entry.action = action;
        else linkAction.Add(linkType, new LinkObject(action));
    }

    public void ClearCallbacks()
    {
        if (mLinkAction is null) return;
        foreach (var kv in mLinkAction) kv.Value.action = null;
    }

    /// <summary>Clears every action and drops the table: the next use makes the four defaults again.</summary>
    public void ClearAll()
    {
        ClearCallbacks();
        mLinkAction?.Clear();
        mLinkAction = null;
    }

    /// <summary>The displayed text of <paramref name="originText"/>; fills, for each displayed character, its index in
    /// the source, and the underline segments. A link tag may insert a space into the source (hence by reference).</summary>
    public string PrintText(ref string originText, List<int> originIndex, List<TextSegmentFlag> underlineIndex) =>
        RichMarkup.PrintText(linkAction, ref originText, originIndex, underlineIndex);

    public bool ParseSymbol(ref string text, ref int index) => RichMarkup.ParseSymbol(linkAction, ref text, ref index);

    /// <summary>Calls the action of the link around source index <paramref name="originIndex"/>, if any.</summary>
    public void ProcessLinkObjectText(string originText, int originIndex) => RichMarkup.Resolve(linkAction, originText, originIndex);

    /// <summary>Where "url" links go; tests replace it. Null: the desktop's default handler (xdg-open).</summary>
    internal static Action<string>? urlOpener;

    /// <summary>Opens <paramref name="url"/> with the platform's default handler; null or empty does nothing. Only
    /// http, https and mailto addresses are opened: the text is content, and a link must not start a program or open a file.</summary>
    public static void ProcessURLLink(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            LogUtil.Warn("Link not opened: \"" + url + "\" is not an http, https or mailto address");
            return;
        }
        if (urlOpener is { } open) { open(uri.AbsoluteUri); return; }
        try
        {
            var psi = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open") { UseShellExecute = false } : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            if (OperatingSystem.IsLinux()) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            LogUtil.Warn("Link not opened: " + uri.AbsoluteUri + ": " + e.Message);
        }
    }
}
