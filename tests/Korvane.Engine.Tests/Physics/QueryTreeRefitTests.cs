using System.Numerics;
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Physics;

/// <summary>Queries after moves see the same world as a tree built from scratch: the skipped checks and partial refits lose nothing.</summary>
public sealed class QueryTreeRefitTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<BoxCollider> _boxes = new();
    private readonly SceneObject _group = new("Group");
    private readonly Random _random = new(11);

    public QueryTreeRefitTests()
    {
        for (int i = 0; i < 300; i++)
        {
            var obj = new SceneObject("b" + i, i % 10 == 0 ? _group.Transform : null);
            obj.Transform.Position = new Vector3(Next(40), 0, Next(40));
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 2, 1);
            _boxes.Add(box);
        }
    }

    public void Dispose() => _host.Dispose();

    private float Next(float span) => (_random.NextSingle() - 0.5f) * span;

    // What a grid of downward rays meets, by name.
    private static string Seen()
    {
        var names = new List<string>();
        for (int x = -20; x <= 20; x += 2)
            for (int z = -20; z <= 20; z += 2)
            {
                var hits = SceneQueries.RayCastAll(new Ray(new Vector3(x, 10, z), -Vector3.UnitY), 20);
                names.AddRange(hits.Select(h => h.Collider!.SceneObject.Name).Order(StringComparer.Ordinal));
                // Boxes of one height tie for the nearest: its distance is what must agree.
                names.Add(SceneQueries.RayCast(new Ray(new Vector3(x, 10, z), -Vector3.UnitY), out var near, 20) ? near.Distance.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) : "-");
            }
        return string.Join(",", names);
    }

    private string SeenFromScratch()
    {
        var extra = new SceneObject("rebuild").AddComponent<SphereCollider>(); // a changed set builds the tree again
        extra.Transform.Position = new Vector3(0, -100, 0);
        string seen = Seen();
        SceneObject.DestroyNow(extra.SceneObject);
        return seen;
    }

    public static TheoryData<string> Changes => new() { "one box moved", "a few boxes moved", "most boxes moved", "a parent moved", "a box resized", "a box moved twice unseen" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Queries_after_a_change_match_a_tree_built_from_scratch(string change)
    {
        _ = Seen(); // the tree is built and every shape seen
        switch (change)
        {
            case "one box moved": _boxes[7].Transform.Position = new Vector3(3, 0, 3); break;
            case "a few boxes moved": for (int i = 0; i < 5; i++) _boxes[i * 13].Transform.Position = new Vector3(Next(40), 0, Next(40)); break;
            case "most boxes moved": foreach (var b in _boxes) b.Transform.Position += new Vector3(1.5f, 0, -0.5f); break;
            case "a parent moved": _group.Transform.Position = new Vector3(4, 0, -2); break;
            case "a box resized": _boxes[21].Size = new Vector3(9, 2, 9); break;
            case "a box moved twice unseen": _boxes[3].Transform.Position = new Vector3(1, 0, 1); _boxes[3].Transform.Position = new Vector3(-6, 0, 5); break;
        }
        string after = Seen();
        Assert.Equal(SeenFromScratch(), after);
        Assert.Equal(after, Seen()); // nothing moved since: the checks are skipped, the answers hold
    }
}
