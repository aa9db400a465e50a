using System.Xml.Serialization;
using Korvane.Engine;

namespace Korvane.Client.Config;

/// <summary>
/// The one way to the engine's persistent key-value store: a write may ask for an immediate flush,
/// and a whole object can be kept under one key as XML. Main thread only.
/// </summary>
public static class ToolsPlayerPrefs
{
    private static KeyValueStore Store => GameEngine.Current.Store;

    public static void SetInt(string key, int value, bool isSave = false)
    {
        Store.SetInt(key, value);
        if (isSave) Store.Save();
    }

    public static void SetFloat(string key, float value, bool isSave = false)
    {
        Store.SetFloat(key, value);
        if (isSave) Store.Save();
    }

    public static void SetString(string key, string value, bool isSave = false)
    {
        Store.SetString(key, value);
        if (isSave) Store.Save();
    }

    /// <summary>Keeps the object under the key as XML text of its type.</summary>
    public static void SetObject(string key, object obj, bool isSave = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var serializer = new XmlSerializer(obj.GetType());
        using var writer = new StringWriter();
        serializer.Serialize(writer, obj);
        SetString(key, writer.ToString(), isSave);
    }

    public static int GetInt(string key, int value = 0) => Store.GetInt(key, value);

    public static float GetFloat(string key, float value = 0f) => Store.GetFloat(key, value);

    public static string GetString(string key, string value = "") => Store.GetString(key, value);

    /// <summary>
    /// The object kept under the key, or nothing when the key is absent. Text that is not XML of the
    /// asked type fails with the serialiser's error.
    /// </summary>
    public static T? GetObject<T>(string key) where T : class
    {
        if (!Store.HasKey(key)) return null;
        var serializer = new XmlSerializer(typeof(T));
        using var reader = new StringReader(Store.GetString(key));
        return (T?)serializer.Deserialize(reader);
    }

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key of the application.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes the store to disk.</summary>
    public static void Save() => Store.Save();
}
