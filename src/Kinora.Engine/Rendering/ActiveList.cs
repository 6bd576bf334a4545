namespace Kinora.Engine;

/// <summary>The enabled components of one kind, in the order they were enabled; walked by index without allocating.</summary>
public sealed class ActiveList<T> where T : Component
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(T item) => _items.Remove(item);
}
