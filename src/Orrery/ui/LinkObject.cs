/// <summary>One entry of a link table: what a click on a link of its type does with the link's parameter.</summary>
public sealed class LinkObject
{
    public Action<string>? action;

    public LinkObject() { }

    public LinkObject(Action<string>? action) { this.action = action; }
}
