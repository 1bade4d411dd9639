/*
 * Forwards stepping and the current row to the sequence, which holds the only cursor, so
 * enumerators over one sequence advance it together.
 */
using System.Collections;

namespace EmberMarch.Client;

/// <summary>Walks a <see cref="LuaSQLiteEnumerable"/>; it cannot be rewound.</summary>
public sealed class LuaSQLiteEnumerator : IEnumerator, IDisposable
{
    private readonly LuaSQLiteEnumerable t;

    public LuaSQLiteEnumerator(LuaSQLiteEnumerable sequence) => t = sequence;

    public bool MoveNext() => t.MoveNext();

    public object? Current => t.Current;

    public void Reset() { }

    public void Dispose() { }
}
