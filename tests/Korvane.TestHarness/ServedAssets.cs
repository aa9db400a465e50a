using System.Reflection;
using Korvane.Client.Assets;
using Korvane.Engine;

namespace Korvane.TestHarness;

/// <summary>
/// An asset back end over a table of objects by (lower-case) path, put in place of the asset core's back end: an
/// asynchronous load answers on the engine's next frame, null for a path not served. It records what was asked for.
/// </summary>
public sealed class ServedAssets(GameEngine engine) : BaseAssetLoader
{
    /// <summary>The objects served, by lower-case path.</summary>
    public Dictionary<string, object> Served { get; } = new(StringComparer.Ordinal);

    /// <summary>The paths of the asynchronous loads, in the order asked.</summary>
    public List<string> Asked { get; } = new();

    /// <summary>Makes a table the back end of the current engine's asset core.</summary>
    public static ServedAssets Install(GameEngine engine)
    {
        var served = new ServedAssets(engine);
        typeof(AssetSystemCore).GetField("m_Loader", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(AssetSystemCore.Instance, served);
        return served;
    }

    public override void OnAssetsUpdate() { }
    public override object? Load(string path) => Served.GetValueOrDefault(path);
    public override object?[]? LoadAll(string path) => null;

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        Asked.Add(path);
        engine.MainThread.Post(() => callback?.Invoke(Served.GetValueOrDefault(path)));
    }

    public override void LoadAllAsync(string path, Action<object?[]?>? callback) { }
    public override void Unload(string path) { }
    public override void Unload(object obj) { }
    public override void UnloadAll(string packagePath) { }
    protected override IAssetPackage CreatePackage() => throw new NotSupportedException();
    protected override void DestoryPackage(IAssetPackage package) { }

    public override bool Path2Package(string path, out string packageName)
    {
        packageName = "";
        return false;
    }
}
