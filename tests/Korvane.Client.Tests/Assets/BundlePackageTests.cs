/*
 * Checks a single BundlePackage against a bundle set written to temporary folders: how names
 * resolve, how waiting callers are answered and what remains after unloading. The constructor
 * writes the set before Asset.Initialize reads its manifest, so those two steps must keep their
 * order. Each test then opens its own package through Open and unloads it at the end. Payloads are
 * of the counted kind, so the fixture's static Decodes counter reveals how many engine requests
 * took place.
 */
using Korvane.Client.Assets;
using Korvane.Engine;
using static Korvane.Client.Tests.Assets.BundleSetFixture;

namespace Korvane.Client.Tests.Assets;

/// <summary>One package on its own: names, queued callers, closing.</summary>
// Counts the decodes of the whole process: with nothing else running.
[Collection(Korvane.Client.Tests.Frame.ProcessWideCollection.Name)]
public sealed class BundlePackageTests : IDisposable
{
    private readonly BundleSetFixture _f = new();

    public BundlePackageTests()
    {
        _f.Write("assets/.* => all", new[]
        {
            new Bundle("art/all.asset", new[]
            {
                ("assets/art/shadervariants.shadervariants", CountedKind, "variants"),
                ("assets/res/ui/title.txt", CountedKind, "title"),
            }),
        });
        Asset.Initialize("Assets/Res", LoadType.AssetBundle, false); // fills the manifest table
    }

    public void Dispose() => _f.Dispose();

    private static BundlePackage Open(bool async)
    {
        BundlePackage p = ObjectPool<BundlePackage>.CreateObject();
        p.LoadPackage("art/all.asset", async, null);
        return p;
    }

    [Fact]
    public void Load_uses_the_file_name_without_directory_and_extension()
    {
        BundlePackage p = Open(async: false);
        Assert.True(p.PackageLoaded());
        Assert.Equal("variants", Assert.IsType<TextResource>(p.Load("assets/art/shadervariants.shadervariants")).Text);
        // The title asset is in the bundle too but was not loaded, so it is missing from the list.
        Assert.Equal(new[] { "shadervariants" }, p.CachedNames);
        // Neither the directory nor the capital T matches "assets/res/ui/title.txt"; the file name
        // alone decides, ignoring case.
        Assert.True(p.Exist("anything/Title"));
        Assert.False(p.IsLoaded("shadervariants")); // the resource back end's table, never filled here
        Assert.Equal(0, p.LoadCount());
        p.UnloadPackage();
    }

    [Fact]
    public void Queued_callers_share_one_request_and_are_answered_in_order()
    {
        BundlePackage p = Open(async: true);
        var order = new List<string>();
        p.OnPackageLoaded(_ => order.Add("opened"));
        _f.StepUntil(() => p.PackageLoaded());
        Assert.Equal(new[] { "opened" }, order);

        // Decodes is static and keeps counting across tests, so only the difference means
        // anything.
        int before = Decodes;
        object? first = null, second = null;
        p.LoadAsync("ui/title", a => { first = a; order.Add("first"); });
        p.LoadAsync("other/title", a => { second = a; order.Add("second"); });
        // Still null after both calls, so the second caller joined while the first request was in
        // flight.
        Assert.Null(first);
        _f.StepUntil(() => second is not null);
        Assert.Same(first, second);
        Assert.Equal(new[] { "opened", "first", "second" }, order);
        Assert.Equal(1, Decodes - before);

        object? third = null;
        p.LoadAsync("ui/title", a => third = a);
        Assert.Same(first, third); // cached: within the call
        p.UnloadPackage();
    }

    [Fact]
    public void Closed_package_has_nothing()
    {
        BundlePackage p = Open(async: false);
        Assert.NotNull(p.Load("ui/title"));
        // Gives CheckSelfRef something to report, so that its later false shows that unloading
        // dropped the reference.
        p.AddPackageRef("x.asset");
        Assert.True(p.CheckSelfRef());
        p.UnloadPackage();
        Assert.False(p.PackageLoaded());
        Assert.False(p.Exist("ui/title"));
        Assert.False(p.CheckSelfRef());
        Assert.Null(p.Load("ui/title"));
        Assert.True(_f.Logged("AssetBunle Error Null package:art/all.asset"));
    }
}
