namespace Korvane.Lua.Binding;

/// <summary>
/// The managed side of the userdata: id to object and object to its current id. Every userdata gets
/// a fresh id, released by its own <c>__gc</c>; an object's id mapping is dropped only when the
/// collected userdata is the current one, so a userdata created while an older one still waited for
/// its finaliser keeps its object.
/// </summary>
internal sealed class ObjectTranslator
{
    private object?[] _objects = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            id = _next++;
            if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[id] = o;
        _ids[o] = id;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_objects.Length ? _objects[id] : null;

    public void Release(int id)
    {
        if ((uint)id >= (uint)_objects.Length) return;
        object? o = _objects[id];
        if (o == null) return;
        _objects[id] = null;
        if (_ids.TryGetValue(o, out int current) && current == id) _ids.Remove(o);
        _free.Push(id);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _free.Clear();
        _next = 1;
    }
}
