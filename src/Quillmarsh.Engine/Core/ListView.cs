using System.Collections;

namespace Quillmarsh.Engine;

/// <summary>
/// A read-only view of a list whose foreach needs no allocation (an interface would box its
/// enumerator every loop, and the game walks children and components every frame).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
