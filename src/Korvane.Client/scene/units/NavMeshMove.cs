using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Navigation;
using Korvane.Lua;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// A patrol: the unit's agent walks to each point of a list and back again (three points: 0, 1, 2, 1, 0, 1, ...);
/// the next leg starts on the frame the agent's remaining distance is exactly 0. One point is walked to once.
/// </summary>
public sealed class NavMeshMove : Behaviour
{
    private NavAgent? _agent;
    private Vector3[] _paths = [];
    private bool _enableMove;
    private int _pathsIndex;
    private bool _forword = true;

    /// <summary>Whether the list holds more than one point (set by <see cref="Move"/>).</summary>
    public bool isMultiPoints = true;

    /// <summary>The points, in order.</summary>
    public IReadOnlyList<Vector3> Paths => _paths;

    /// <summary>The index of the point walked to.</summary>
    public int PathsIndex => _pathsIndex;

    /// <summary>Whether the patrol advances.</summary>
    public bool EnableMove => _enableMove;

    /// <summary>The agent that walks the unit.</summary>
    public NavAgent? Agent => _agent;

    /// <summary>Takes the agent (added when missing) at speed 3.5 and angular speed 360.</summary>
    public void Init()
    {
        _agent = GetComponent<NavAgent>() ?? SceneObject.AddComponent<NavAgent>();
        _agent.Speed = 3.5f;
        _agent.AngularSpeed = 360f;
    }

    /// <inheritdoc />
    protected override void OnCreate() => Init();

    /// <summary>
    /// The points from a script table, one per entry in order, each entry's x, y and z read as numbers from their
    /// text (in the invariant culture, so a decimal point reads the same everywhere); an entry that does not read
    /// as three numbers is skipped with a log line.
    /// </summary>
    public void SetPathWithTable(LuaTable? table)
    {
        var points = new List<Vector3>();
        if (table is not null)
        {
            int n = table.Length;
            for (int i = 1; i <= n; i++)
            {
                object? entry = table[i];
                try
                {
                    if (entry is LuaTable e && Read(e["x"], out float x) && Read(e["y"], out float y) && Read(e["z"], out float z))
                        points.Add(new Vector3(x, y, z));
                    else
                        Engine.Log.Warning($"NavMeshMove on '{Name}': path entry {i} is not three numbers x, y, z; skipped.");
                }
                finally
                {
                    (entry as IDisposable)?.Dispose();
                }
            }
        }
        _paths = points.ToArray();
    }

    private static bool Read(object? value, out float number)
    {
        string? text = value switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && float.IsFinite(number);
    }

    /// <summary>The points, copied.</summary>
    public void SetPathWithVector3(Vector3[]? points) => _paths = points is null ? [] : (Vector3[])points.Clone();

    /// <summary>The agent's speed.</summary>
    public void SetSpeed(float speed)
    {
        if (_agent is { } a) a.Speed = speed;
    }

    /// <summary>The agent's angular speed, degrees per second.</summary>
    public void SetAngularSpeed(float speed)
    {
        if (_agent is { } a) a.AngularSpeed = speed;
    }

    /// <summary>Starts the patrol at point 0 (nothing without points).</summary>
    public void Move()
    {
        if (_paths.Length == 0) return;
        isMultiPoints = _paths.Length > 1;
        _enableMove = true;
        _forword = true;
        _pathsIndex = 0;
        _agent?.SetDestination(_paths[0]);
    }

    /// <summary>Stops advancing: the agent finishes its current leg and stays.</summary>
    public void Stop() => _enableMove = false;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_enableMove || !isMultiPoints || _agent is not { IsAlive: true } agent || agent.RemainingDistance != 0f) return;
        agent.SetDestination(NextTarget());
    }

    private Vector3 NextTarget()
    {
        if (_pathsIndex >= _paths.Length - 1) _forword = !_forword;
        _pathsIndex += _forword ? 1 : -1;
        if (_pathsIndex <= 0) _forword = !_forword;
        _pathsIndex = Math.Clamp(_pathsIndex, 0, _paths.Length - 1);
        return _paths[_pathsIndex];
    }
}
