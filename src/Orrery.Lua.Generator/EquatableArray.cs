/*
 * Wraps an ImmutableArray so that equality and hashing follow the elements in order, where
 * ImmutableArray itself compares only the underlying array reference. Reads go through Items, and
 * ToEquatable builds an instance from a sequence.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;

namespace Orrery.Lua.Generator;

/// <summary>An immutable array compared by its elements, so that pipeline models cache between runs.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(ImmutableArray<T> items) => _items = items;

    public static EquatableArray<T> Empty => new(ImmutableArray<T>.Empty);

    /// <summary>
    /// A default struct never ran the constructor, and reading Length of its default array would
    /// throw; mapping it to empty makes it equal to Empty, with the same hash of 17.
    /// </summary>
    public ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;
    public int Count => Items.Length;
    public T this[int i] => Items[i];

    public bool Equals(EquatableArray<T> other)
    {
        var a = Items;
        var b = other.Items;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> o && Equals(o);

    /// <summary>
    /// Order matters, as in Equals: element hashes 1, 2 give (17 * 31 + 1) * 31 + 2 = 16370, while
    /// 2, 1 give 16400.
    /// </summary>
    public override int GetHashCode()
    {
        int h = 17;
        foreach (var item in Items) h = h * 31 + (item is null ? 0 : item.GetHashCode());
        return h;
    }

    /// <summary>
    /// A foreach over the struct binds to this struct enumerator and allocates nothing; the
    /// interface versions below box.
    /// </summary>
    public ImmutableArray<T>.Enumerator GetEnumerator() => Items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable)Items).GetEnumerator();
}

internal static class EquatableArray
{
    /// <summary>
    /// Enumerates the sequence immediately, so a lazy query runs here, once.
    /// </summary>
    public static EquatableArray<T> ToEquatable<T>(this IEnumerable<T> items) where T : IEquatable<T> =>
        new(ImmutableArray.CreateRange(items));
}
