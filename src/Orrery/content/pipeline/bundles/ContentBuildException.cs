namespace Orrery.Content.Pipeline.Bundles;

/// <summary>The content does not build: every fault found, each naming its file and line.</summary>
public sealed class ContentBuildException : Exception
{
    public IReadOnlyList<ContentError> errors { get; }

    public ContentBuildException(IReadOnlyList<ContentError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : errors.Count + " content errors:\n  " + string.Join("\n  ", errors))
    {
        this.errors = errors;
    }

    public ContentBuildException(ContentError error) : this([error]) { }
}
