using System.Reflection;
using Korvane.Client.Assets;

namespace Korvane.TestHarness;

/// <summary>
/// An asset back end for tests: answers asynchronous loads from its table (by the lower-case path the asset
/// system hands on), within the call, on an engine's next frame when <see cref="AnswerOn"/> is set, or holds them
/// until the test answers when <see cref="Hold"/> is set. Every asynchronous request is journalled.
/// </summary>
public sealed class ScriptedLoader : BaseAssetLoader
{
    public readonly Dictionary<string, object?> Assets = new(StringComparer.Ordinal);
    public readonly List<string> Requests = new();
    public readonly List<(string Path, Action<object?>? Answer)> Pending = new();

    /// <summary>An engine whose next frame answers the requests instead of the call itself.</summary>
    public Korvane.Engine.GameEngine? AnswerOn { get; init; }

    /// <summary>Whether requests wait for <see cref="AnswerAll"/> instead of being answered within the call.</summary>
    public bool Hold { get; set; }

    /// <summary>Called when the asset system has the back end reread its manifest and rules.</summary>
    public Action? AssetsUpdated { get; set; }

    /// <summary>Paths (as the callers write them) whose requests always wait.</summary>
    public readonly HashSet<string> Held = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes this the asset system's back end of the current engine.</summary>
    public ScriptedLoader Install()
    {
        typeof(AssetSystemCore).GetField("m_Loader", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(AssetSystemCore.Instance, this);
        return this;
    }

    /// <summary>Adds an asset under a path as the callers write it.</summary>
    public ScriptedLoader With(string path, object? asset)
    {
        Assets[path.ToLowerInvariant()] = asset;
        return this;
    }

    /// <summary>Answers the held requests in the order they came (from the table).</summary>
    public void AnswerAll()
    {
        var pending = Pending.ToList();
        Pending.Clear();
        foreach (var (path, answer) in pending) answer?.Invoke(Assets.GetValueOrDefault(path));
    }

    public override void LoadAsync(string path, Action<object?>? callback)
    {
        Requests.Add(path);
        if (Hold || Held.Contains(path)) Pending.Add((path, callback));
        else if (AnswerOn is { } engine) engine.MainThread.Post(() => callback?.Invoke(Assets.GetValueOrDefault(path)));
        else callback?.Invoke(Assets.GetValueOrDefault(path));
    }

    public override object? Load(string path) => Assets.GetValueOrDefault(path);
    public override object?[]? LoadAll(string path) => null;
    public override void LoadAllAsync(string path, Action<object?[]?>? callback) => callback?.Invoke(null);
    public override void OnAssetsUpdate() => AssetsUpdated?.Invoke();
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
