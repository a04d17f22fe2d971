namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Dependencies between bundles, from the references of their assets: each bundle's direct dependencies and
/// its complete list (direct and indirect), both in a stable order (ordinal by name for the direct list; the
/// complete list depth first, a bundle's dependencies before the bundle, so loading in list order never
/// meets a bundle whose own dependencies are not yet loaded). A cycle is refused: the loader brings a
/// bundle's dependencies in before the bundle, which a cycle makes impossible.
/// </summary>
public sealed class BundleGraph
{
    private readonly SortedDictionary<string, SortedSet<string>> _direct = new(StringComparer.Ordinal);

    public void AddBundle(string bundle)
    {
        if (!_direct.ContainsKey(bundle)) _direct[bundle] = new SortedSet<string>(StringComparer.Ordinal);
    }

    public void AddDependency(string bundle, string dependency)
    {
        if (bundle == dependency) return;
        AddBundle(bundle);
        AddBundle(dependency);
        _direct[bundle].Add(dependency);
    }

    public IReadOnlyCollection<string> bundles => _direct.Keys;

    public string[] Direct(string bundle) => _direct.TryGetValue(bundle, out var d) ? [.. d] : [];

    /// <summary>Every bundle <paramref name="bundle"/> needs, dependencies first. Throws
    /// <see cref="InvalidOperationException"/> naming the cycle when there is one.</summary>
    public string[] All(string bundle)
    {
        var result = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        void Visit(string b)
        {
            int at = path.IndexOf(b);
            if (at >= 0)
                throw new InvalidOperationException("bundles depend on each other in a cycle: " + string.Join(" -> ", path.Skip(at).Append(b)));
            if (!done.Add(b)) return;
            path.Add(b);
            foreach (string d in Direct(b)) Visit(d);
            path.RemoveAt(path.Count - 1);
            if (b != bundle) result.Add(b);
        }
        Visit(bundle);
        return [.. result];
    }
}
