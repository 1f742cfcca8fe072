using System.Collections;

namespace RingMerge.Game.Foundation.Collections;

/// <summary>A list that announces every change after it is made; reads announce nothing.</summary>
public sealed class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ObservableList() => _list = [];

    public ObservableList(IEnumerable<T> items) => _list = [.. items];

    public event Action? Changed;

    public int Count => _list.Count;
    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            _list[index] = value;
            Changed?.Invoke();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        Changed?.Invoke();
    }

    /// <summary>Removes the first equal item; false (and no notice) when there is none.</summary>
    public bool Remove(T item)
    {
        if (!_list.Remove(item)) return false;
        Changed?.Invoke();
        return true;
    }

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        Changed?.Invoke();
    }

    /// <summary>Empties the list with one notice, after all items are gone.</summary>
    public void Clear()
    {
        _list.Clear();
        Changed?.Invoke();
    }

    public void Insert(int index, T item)
    {
        _list.Insert(index, item);
        Changed?.Invoke();
    }

    public int IndexOf(T item) => _list.IndexOf(item);
    public bool Contains(T item) => _list.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => _list.CopyTo(array, arrayIndex);
    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
