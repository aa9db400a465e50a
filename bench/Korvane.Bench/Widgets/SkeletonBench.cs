/*
 * Animates the same generated skeletons through the runtime and through hand-written array loops.
 * Json describes the rig for the runtime, while Setup fills arrays with the same numbers, so a
 * change to bones, keys or sizes in one must be repeated in the other and in the constants inside
 * PlainArrays. Each side keeps its own running times, which carry on from one benchmark call to
 * the next. Both return a sum of corner positions, so the computed results are used.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Korvane.Engine.Skeleton2D;

namespace Korvane.Bench.Widgets;

/// <summary>
/// One frame of 50 skeletons of 40 bones (a part on each bone, every bone's turn keyed, every fourth bone's offset
/// too): the runtime's tracks, pose, bone matrices and quads against a plain loop over arrays that samples the same
/// keys, composes the same bone matrices parents first and writes the same quad corners.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBench
{
    public const int Skeletons = 50, Bones = 40;
    private const float Step = 1f / 60f;

    private SkeletonAnimState[] _states = null!;
    private Skeleton[] _skeletons = null!;
    private SkeletonQuad[] _quads = null!;

    // The plain version: per bone its parent, rest pose and keys (3 turn keys, 2 offset keys on every fourth).
    private int[] _parent = null!;
    /// <summary>
    /// Turn keys take three slots per bone, and offset keys take four: x and y at the start, then x
    /// and y at the end. Bone 4's offsets begin at 16, so its end values 3 and 1 sit at 18 and 19.
    /// </summary>
    private float[] _restX = null!, _restY = null!, _keyTime = null!, _turnKeys = null!, _offsetKeys = null!;
    private float[] _time = null!;
    private Matrix3x2[] _world = null!;
    private Vector2[] _corners = null!;

    public static string Json()
    {
        var s = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        // Bones form a binary tree in which a parent's index is lower than its child's: bone 7
        // hangs from bone 3 at [2, 10].
        for (int i = 1; i < Bones; i++) s.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"at\": [{i % 5}, 10] }}");
        s.Append("], \"parts\": [");
        for (int i = 0; i < Bones; i++) s.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{ \"name\": \"p{i}\", \"bone\": \"b{i}\", \"sprite\": \"s\", \"at\": [0, 5], \"size\": [4, 10] }}");
        s.Append("], \"animations\": { \"sway\": { \"length\": 2, \"bones\": {");
        for (int i = 0; i < Bones; i++)
        {
            // The turn rises from 0 to 10 + i degrees at one second and returns to 0 at two, so it
            // loops without a jump. Bone 7 peaks at 17 degrees.
            s.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}\"b{i}\": {{ \"turn\": [[0, 0], [1, {10 + i}], [2, 0]]");
            if (i % 4 == 0) s.Append(", \"offset\": [[0, 0, 0], [2, 3, 1]]");
            s.Append(" }");
        }
        s.Append("} } } }");
        return s.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        var data = SkeletonData.Parse(Json(), null, "bench");
        _states = new SkeletonAnimState[Skeletons];
        _skeletons = new Skeleton[Skeletons];
        for (int i = 0; i < Skeletons; i++)
        {
            _skeletons[i] = new Skeleton(data);
            _states[i] = new SkeletonAnimState(data);
            // Start times are staggered so the skeletons show different poses, the last at 49 *
            // 0.037 = 1.813 seconds. The plain side's times below use the same formula.
            _states[i].SetAnimation(0, "sway", true).TrackTime = i * 0.037f;
        }
        _quads = new SkeletonQuad[Bones];

        _parent = new int[Bones];
        _restX = new float[Bones]; _restY = new float[Bones];
        for (int i = 0; i < Bones; i++) { _parent[i] = i == 0 ? -1 : (i - 1) / 2; _restX[i] = i == 0 ? 0 : i % 5; _restY[i] = i == 0 ? 0 : 10; }
        _keyTime = [0f, 1f, 2f];
        _turnKeys = new float[Bones * 3];
        _offsetKeys = new float[Bones * 4];
        // Only non-zero keys are written; new arrays already hold zeros for the rest.
        for (int i = 0; i < Bones; i++) { _turnKeys[i * 3 + 1] = 10 + i; if (i % 4 == 0) { _offsetKeys[i * 4 + 2] = 3; _offsetKeys[i * 4 + 3] = 1; } }
        _time = new float[Skeletons];
        for (int i = 0; i < Skeletons; i++) _time[i] = i * 0.037f;
        _world = new Matrix3x2[Bones];
        _corners = new Vector2[Bones * 4];
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        float sum = 0;
        for (int k = 0; k < Skeletons; k++)
        {
            // The remainder stays below 2, the last key time, so key + 1 below is a valid index.
            float t = (_time[k] += Step) % 2f;
            int key = Array.BinarySearch(_keyTime, t);
            // A miss returns the complement of the next larger key's index, so one less is the key
            // before. At t = 1.5 the search gives ~2, hence key 1 and f = 0.5, and bone 7 turns
            // 8.5 degrees.
            key = key >= 0 ? key : ~key - 1;
            float f = (t - _keyTime[key]) / (_keyTime[key + 1] - _keyTime[key]);
            for (int i = 0; i < Bones; i++)
            {
                float turn = _turnKeys[i * 3 + key] + (_turnKeys[i * 3 + key + 1] - _turnKeys[i * 3 + key]) * f;
                float x = _restX[i], y = _restY[i];
                // Offsets have one segment two seconds long, so they need their own fraction: at t
                // = 1.5, g is 0.75 and x gains 2.25.
                if (i % 4 == 0) { float g = t / 2f; x += _offsetKeys[i * 4 + 2] * g; y += _offsetKeys[i * 4 + 3] * g; }
                float r = turn * (MathF.PI / 180f);
                float c = MathF.Cos(r), s = MathF.Sin(r);
                var local = new Matrix3x2(c, s, -s, c, x, y);
                // Vectors are rows here, so the local matrix comes first. Ascending bone order
                // guarantees the parent's matrix was already written for this skeleton, although
                // the array is shared by them all.
                var m = _parent[i] < 0 ? local : local * _world[_parent[i]];
                _world[i] = m;
                // Moves to the part's centre in bone space; the corners are half of the 4 by 10
                // size away from it.
                var part = Matrix3x2.CreateTranslation(0, 5) * m;
                _corners[i * 4] = Vector2.Transform(new Vector2(-2, 5), part);
                _corners[i * 4 + 1] = Vector2.Transform(new Vector2(2, 5), part);
                _corners[i * 4 + 2] = Vector2.Transform(new Vector2(2, -5), part);
                _corners[i * 4 + 3] = Vector2.Transform(new Vector2(-2, -5), part);
            }
            sum += _corners[^1].X;
        }
        return sum;
    }

    [Benchmark]
    public float Runtime()
    {
        float sum = 0;
        for (int k = 0; k < Skeletons; k++)
        {
            var skeleton = _skeletons[k];
            // The order matters: time advances, the pose is written to the skeleton, bone matrices
            // are built from it, and only then can quads be placed.
            _states[k].Update(Step);
            _states[k].Apply(skeleton);
            skeleton.UpdateWorld();
            int n = skeleton.WriteQuads(_quads);
            // The last quad's bottom left matches the final corner that the plain loop sums.
            sum += _quads[n - 1].BottomLeft.X;
        }
        return sum;
    }
}
