/*
 * Wraps a dictionary that stays in its creator's hands: each read goes straight to it, with no
 * copy and no lock, while each member that would change it throws NotSupportedException. Code that
 * holds the wrapped dictionary can still change it.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Korvane.Client.Config;

/// <summary>A read-only view of a dictionary; later changes of the dictionary show through.</summary>
public sealed class ReadOnlyDictionary<TKey, TValue>(IDictionary<TKey, TValue> dictionary) : IDictionary<TKey, TValue>
{
    private const string ReadOnlyMessage = "This dictionary is read-only";

    public TValue this[TKey key]
    {
        // A missing key behaves as in the wrapped dictionary; a Dictionary throws
        // KeyNotFoundException, so use TryGetValue when the key may be absent.
        get => dictionary[key];
        set => throw new NotSupportedException(ReadOnlyMessage);
    }

    public ICollection<TKey> Keys => dictionary.Keys;
    public ICollection<TValue> Values => dictionary.Values;
    public int Count => dictionary.Count;
    /// <summary>
    /// True even when the wrapped dictionary is writable, so callers can test this before trying a
    /// change.
    /// </summary>
    public bool IsReadOnly => true;

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);
    public bool Contains(KeyValuePair<TKey, TValue> item) => dictionary.Contains(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => dictionary.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Add(TKey key, TValue value) => throw new NotSupportedException(ReadOnlyMessage);
    public void Add(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyMessage);
    /// <summary>
    /// Throws even for an absent key, where a writable dictionary would return false.
    /// </summary>
    public bool Remove(TKey key) => throw new NotSupportedException(ReadOnlyMessage);
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw new NotSupportedException(ReadOnlyMessage);
    public void Clear() => throw new NotSupportedException(ReadOnlyMessage);
}
