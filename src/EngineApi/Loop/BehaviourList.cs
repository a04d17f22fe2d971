using System.Reflection;

namespace EngineApi;

[Flags]
internal enum LifecycleKinds
{
    None = 0, Frame = 1, Physics = 2, AfterFrame = 4, AppEvents = 8, UIEvents = 16, Pointer = 32,
}

internal enum LifecycleEvent { Created, Enabled, FirstFrame, Disabled, Destroyed }

/// <summary>
/// Which per-frame operations a behaviour type overrides, found once per type so that the loop calls only
/// behaviours that do something in a stage. The calls themselves are ordinary virtual calls.
/// </summary>
internal static class LifecycleKindsCache
{
    private static readonly Dictionary<Type, LifecycleKinds> s_cache = new();

    public static LifecycleKinds Get(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var k)) return k;
            k = LifecycleKinds.None;
            if (Overrides(t, nameof(Behaviour.OnFrame))) k |= LifecycleKinds.Frame;
            if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) k |= LifecycleKinds.Physics;
            if (Overrides(t, nameof(Behaviour.OnAfterFrame))) k |= LifecycleKinds.AfterFrame;
            if (Overrides(t, nameof(Behaviour.OnApplicationPause)) || Overrides(t, nameof(Behaviour.OnApplicationFocus))
                || Overrides(t, nameof(Behaviour.OnApplicationQuit))) k |= LifecycleKinds.AppEvents;
            if (Overrides(t, nameof(Behaviour.OnUIEvent))) k |= LifecycleKinds.UIEvents;
            if (typeof(IMouseHandler).IsAssignableFrom(t)) k |= LifecycleKinds.Pointer;
            s_cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        for (var k = t; k is not null && k != typeof(Behaviour); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}

/// <summary>
/// An ordered list of behaviours that tolerates adding and removing while it is being walked: removal
/// clears the slot (walkers skip nulls), additions go to the end (a walk that took the count at its start
/// does not see them). Holes are closed when no walk is running (at the end of a walk, before the next,
/// or instead of growing). No allocation once grown.
/// </summary>
internal sealed class BehaviourList
{
    public delegate ref int SlotOf(Behaviour b);

    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walkers;
    private readonly SlotOf _slot;

    public BehaviourList(SlotOf slot) { _slot = slot; }

    public int count => _count;
    public int liveCount => _count - _holes;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && _walkers == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = b;
        slot = _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;   // closed lazily (before the next walk): removing many outside a walk stays linear
    }

    public void BeginWalk()
    {
        if (_walkers == 0 && _holes > 0) Compact();
        _walkers++;
    }

    public void EndWalk()
    {
        if (--_walkers == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r) { _items[w] = b; _slot(b) = w; }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) _slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
