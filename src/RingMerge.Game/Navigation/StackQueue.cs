/*
 * Wraps a linked list whose first node is the front, so both ends change in constant time while
 * CheckIfExists walks the line.
 */
using System.Collections;

namespace RingMerge.Game.Navigation;

/// <summary>A line that takes new elements at either end; the front is what comes out next.</summary>
public sealed class StackQueue<T> : IEnumerable<T> where T : class
{
    private readonly LinkedList<T> _items = new();

    public int Count => _items.Count;

    public void Push(T item) => _items.AddFirst(item);

    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>
    /// Null when empty. After Enqueue(a), Enqueue(b) and Push(c), successive calls give c, a, b.
    /// </summary>
    public T? Pop()
    {
        if (_items.First is not { } first) return null;
        _items.RemoveFirst();
        return first.Value;
    }

    public T? Dequeue()
    {
        if (_items.Last is not { } last) return null;
        _items.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _items.First?.Value;

    public T? PeekQueue() => _items.Last?.Value;

    public void Clear() => _items.Clear();

    /// <summary>
    /// Uses T's default equality, so distinct objects match only where T defines it.
    /// </summary>
    public bool CheckIfExists(T item) => _items.Contains(item);

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
