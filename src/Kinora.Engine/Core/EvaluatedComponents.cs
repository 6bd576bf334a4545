namespace Kinora.Engine;

/// <summary>A component the engine advances in one named step of the frame.</summary>
internal interface IEvaluatedEachFrame
{
    void Evaluate(float deltaSeconds);
}

/// <summary>The enabled components of one kind that a step of the frame advances, in the order they were enabled.</summary>
internal sealed class EvaluatedComponents<T> where T : Component, IEvaluatedEachFrame
{
    private readonly List<T> _items = new();
    private readonly List<T> _walk = new();

    public void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);

    public void Evaluate(float deltaSeconds)
    {
        // A copy, so that one enabling or disabling another during the walk leaves the walk whole.
        _walk.Clear();
        _walk.AddRange(_items);
        foreach (var item in _walk)
        {
            if (!item.IsActiveAndEnabled) continue;
            try { item.Evaluate(deltaSeconds); }
            catch (Exception e) { Log.Error($"{typeof(T).Name}.Evaluate on \"{item.Name}\" failed: {e}"); }
        }
        _walk.Clear();
    }
}
