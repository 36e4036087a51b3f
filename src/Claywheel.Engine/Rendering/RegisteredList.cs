namespace Claywheel.Engine.Rendering;

/// <summary>
/// A read-only view of a registry list for backends: index it or <c>foreach</c> it (the enumerator is a struct,
/// so walking it allocates nothing). The owner adds and removes; order is registration order.
/// </summary>
public sealed class RegisteredList<T>
    where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public bool Contains(T item) => _items.Contains(item);

    internal void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    internal bool Remove(T item) => _items.Remove(item);

    internal void Clear() => _items.Clear();

    internal List<T> Items => _items;
}
