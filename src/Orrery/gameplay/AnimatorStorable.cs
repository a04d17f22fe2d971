using EngineApi;

namespace Game;

/// <summary>
/// The animator states of a model and their clips, as authored, for scripts that time their moves by clip
/// length. The look-ups answer from <see cref="stateClipPairs"/> (maps built on first use, again when the array
/// is replaced); a name that is not there gives none.
/// </summary>
public sealed class AnimatorStorable : Component
{
    public StateClipPair[] stateClipPairs = Array.Empty<StateClipPair>();

    [NotCloned] private Dictionary<string, StateClipPair>? _dict;
    [NotCloned] private Dictionary<string, List<string>>? _clipToStates;
    [NotCloned] private StateClipPair[]? _mapped;

    public StateClipPair? findState(string stateName)
    {
        Map();
        return stateName is not null && _dict!.TryGetValue(stateName, out var p) ? p : null;
    }

    /// <summary>The names of the states that play <paramref name="clipName"/>, in array order; none when no state does.</summary>
    public string[]? findStatesByClip(string clipName)
    {
        Map();
        return clipName is not null && _clipToStates!.TryGetValue(clipName, out var l) ? l.ToArray() : null;
    }

    /// <summary>The first pair whose clip is <paramref name="clipName"/>.</summary>
    public StateClipPair? findClip(string clipName)
    {
        if (clipName is null) return null;
        foreach (var p in stateClipPairs ?? Array.Empty<StateClipPair>()) if (p is not null && p.clipName == clipName) return p;
        return null;
    }

    // a repeated state name keeps its first pair; null entries (a script's array with holes) are skipped
    private void Map()
    {
        var pairs = stateClipPairs ?? Array.Empty<StateClipPair>();
        if (_dict is not null && ReferenceEquals(_mapped, pairs)) return;
        _mapped = pairs;
        _dict = new(StringComparer.Ordinal);
        _clipToStates = new(StringComparer.Ordinal);
        foreach (var p in pairs)
        {
            if (p is null) continue;
            _dict.TryAdd(p.stateName, p);
            if (!_clipToStates.TryGetValue(p.clipName, out var l)) _clipToStates[p.clipName] = l = new();
            l.Add(p.stateName);
        }
    }
}
