using Korvane.Engine;

namespace Korvane.Client.Assets.FramePools;

/// <summary>The frame's pool of plain objects: a stack of idle elements with optional get and release callbacks.</summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>All elements the owner counts (set by the owner).</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>An idle element after the get callback; null on an empty pool, without calling the callback (it makes none).</summary>
    public T? Get()
    {
        if (m_Stack.Count == 0) return null;
        T element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes an element back; the same element twice in a row is an error, and it is stacked all the same.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            GameEngine.CurrentOrNull?.Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
