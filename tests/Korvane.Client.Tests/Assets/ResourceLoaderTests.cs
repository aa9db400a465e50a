/*
 * Tests the Resource load type through the static Asset calls, on two text files in a fresh
 * temporary folder. The constructor writes the files, creates an engine with that folder as its
 * built-in root and then switches Asset to the resource loader; Dispose switches it back, since
 * Asset is shared by the whole process.
 */
using Korvane.Client.Assets;
using Korvane.Engine;

namespace Korvane.Client.Tests.Assets;

/// <summary>The built-in resources back end.</summary>
public sealed class ResourceLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvane-builtin-").FullName;
    private readonly GameEngine _engine;

    public ResourceLoaderTests()
    {
        // the core lower-cases every path, so the folder is named in lower case
        Directory.CreateDirectory(Path.Combine(_root, "texts"));
        File.WriteAllText(Path.Combine(_root, "texts", "a.txt"), "A");
        File.WriteAllText(Path.Combine(_root, "texts", "b.txt"), "B");
        _engine = new GameEngine(new EngineOptions { BuiltinResourcesRoot = _root });
        _engine.Log.Output = TextWriter.Null;
        Asset.Initialize("Assets/Res", LoadType.Resource, false);
    }

    public void Dispose()
    {
        // Switches the loader away before its folder is deleted.
        Asset.Initialize("Assets/Res", LoadType.AssetDatabase, false);
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Loads_once_and_caches_by_full_path()
    {
        var loader = Assert.IsType<ResourceLoader>(AssetSystemCore.Instance.Loader);
        object? first = Asset.Load("Texts/a");
        Assert.Equal("A", Assert.IsType<TextResource>(first).Text);
        Assert.Same(first, Asset.Load("Texts/a"));
        // The package of a path is its folder, so texts/a belongs to texts.
        Assert.True(loader.Path2Package("texts/a", out string package));
        Assert.Equal("texts", package);

        // LoadAll answers the object already cached for a together with b.
        object?[] all = Asset.LoadAll("Texts")!;
        Assert.Equal(2, all.Length);
        Assert.Contains(first, all);
    }

    [Fact]
    public void Two_asynchronous_loads_share_one_load_and_missing_ones_answer_null()
    {
        var answers = new List<object?>();
        // No callback runs within the call; one engine step answers all three, the missing asset
        // with null.
        Asset.LoadAsync("Texts/b", answers.Add);
        Asset.LoadAsync("Texts/b", answers.Add);
        Asset.LoadAsync("Texts/none", answers.Add);
        Assert.Empty(answers);
        _engine.Step();
        Assert.Equal(3, answers.Count);
        Assert.Same(answers[0], answers[1]);
        Assert.Null(answers[2]);
        Assert.True(Asset.ExistAsset("Texts/a"));
        Assert.False(Asset.ExistAsset("Texts/zzz"));
    }

    [Fact]
    public void Unloading_the_last_asset_drops_the_package()
    {
        var loader = (ResourceLoader)AssetSystemCore.Instance.Loader!;
        Asset.Load("Texts/a");
        Assert.True(loader.Packages.ContainsKey("texts"));
        // Only a was loaded from texts, so its unloading leaves the package empty.
        Asset.Unload("Texts/a");
        Assert.False(loader.Packages.ContainsKey("texts"));
    }
}
