namespace Korvane.Client.Assets;

/// <summary>The asset system's per-type pool of package objects.</summary>
public abstract class ObjectPool<T> where T : ObjectPool<T>, new()
{
    private static readonly Stack<T> recycled = new();

    /// <summary>A recycled object, or a new one when none is waiting.</summary>
    public static T CreateObject() => recycled.Count > 0 ? recycled.Pop() : new T();

    /// <summary>Gives an object back and clears it.</summary>
    public static void ReclaimObject(T item)
    {
        recycled.Push(item);
        item.Reset();
    }

    /// <summary>The number of objects waiting in the pool.</summary>
    public static int RecycledCount => recycled.Count;

    /// <summary>Clears the object for its next use.</summary>
    public virtual void Reset()
    {
    }
}
