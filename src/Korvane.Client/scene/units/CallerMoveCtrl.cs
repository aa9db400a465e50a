using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Navigation;
using Korvane.Lua;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// Click-to-move: walks the player's model to a tapped point over the navigation surface and tells the scripts
/// which animation to play ("GlobalManager"."OnAnimatorPlay" with the model and the state name). With no path to
/// the point it walks to the surface's nearest edge, or stops at once when that edge is within a unit. The stop
/// reports "comidle" and calls the stored callback, which stays stored: a later stop calls it again. While
/// enabled it hears events 21 and 23 (the stick), 17 (a panel opens) and 18 (stop).
/// </summary>
public sealed class CallerMoveCtrl : Behaviour
{
    /// <summary>The distance to the target under which the walk has arrived.</summary>
    public const float ArriveDistance = 0.2f;

    /// <summary>The edge distance beyond which a walk with no path goes to the edge.</summary>
    public const float EdgeDistance = 1f;

    /// <summary>The layer on which a model gets no idle report from event 18.</summary>
    public const int QuietLayer = 24;

    /// <summary>The panels whose opening does not stop the walk.</summary>
    public static readonly IReadOnlyList<string> NoticePanels = ["Prefabs/UI/UISystemNotice/UINoticeTips", "Prefabs/UI/UISystemNotice/UINoticeAchievement"];

    private bool _isMove;
    private NavAgent? _navMeshAgent;
    private SceneObject? _modelObj;
    private Vector3 _targetPos;
    private int _animatorPlayType;
    private bool _touchSetting;
    private LuaFunction? _navMeshLuaCallBack;
    private Action? _callback;
    private readonly NavPath _path = new();
    private readonly Action<object[]> _onMoveStart, _onMoveEnd, _onOpenPanel, _onStop;

    public CallerMoveCtrl()
    {
        _onMoveStart = _ => OnJoystickMoveStart();
        _onMoveEnd = _ => { };
        _onOpenPanel = OnOpenPanel;
        _onStop = _ => OnNavMeshStop();
    }

    /// <summary>Whether a walk is under way.</summary>
    public bool IsMove => _isMove;

    /// <summary>The walk's target.</summary>
    public Vector3 TargetPos => _targetPos;

    /// <summary>The agent that walks the object.</summary>
    public NavAgent? Agent => _navMeshAgent;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _navMeshAgent = GetComponent<NavAgent>() ?? SceneObject.AddComponent<NavAgent>();
        _navMeshAgent.Speed = 1.5f;
        _navMeshAgent.AngularSpeed = 1200f;
    }

    /// <inheritdoc />
    protected override void OnEnable() => AddListener();

    /// <inheritdoc />
    protected override void OnDisable() => RemoveListener();

    /// <summary>Hears events 21, 23, 17 and 18 (done when enabled).</summary>
    public void AddListener()
    {
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_UI_OpenPanel, _onOpenPanel);
        EventDispatcher.AddEvent(GEnum.EventEnum.Event_NavMesh_Stop, _onStop);
    }

    /// <summary>Stops hearing them (done when disabled).</summary>
    public void RemoveListener()
    {
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveStart, _onMoveStart);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_Joystick_MoveEnd, _onMoveEnd);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_UI_OpenPanel, _onOpenPanel);
        EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_NavMesh_Stop, _onStop);
    }

    /// <summary>With true, the stick's start and event 18 tear the walk down (agent and component destroyed).</summary>
    public void SetTouchSetting(bool touchSetting) => _touchSetting = touchSetting;

    /// <summary>The agent's speed.</summary>
    public void SetSpeed(float speed)
    {
        if (_navMeshAgent is { } a) a.Speed = speed;
    }

    /// <summary>The agent's angular speed, degrees per second.</summary>
    public void SetAngularSpeed(float speed)
    {
        if (_navMeshAgent is { } a) a.AngularSpeed = speed;
    }

    /// <summary>The agent's radius.</summary>
    public void SetRadiusValue(float radius)
    {
        if (_navMeshAgent is { } a) a.Radius = radius;
    }

    /// <summary>Walks to the target, reporting the model's animations; the script callback runs at each stop.</summary>
    public void NavMeshMoveStart(SceneObject? modelObj, Vector3 targetPos, int animatorPlayType, LuaFunction? callback)
    {
        if (UIJoystickEvent.JoystickMoving) return;
        if (!ReferenceEquals(_navMeshLuaCallBack, callback)) _navMeshLuaCallBack?.Dispose();
        _navMeshLuaCallBack = callback;
        Start(modelObj, targetPos, animatorPlayType, callback is null ? null : () => callback.Call());
    }

    /// <summary>As the script's walk, with a native callback.</summary>
    [Korvane.Lua.Binding.LuaHide]
    public void NavMeshMoveStart(SceneObject? modelObj, Vector3 targetPos, int animatorPlayType, Action? callback)
    {
        if (UIJoystickEvent.JoystickMoving) return;
        _navMeshLuaCallBack?.Dispose();
        _navMeshLuaCallBack = null;
        Start(modelObj, targetPos, animatorPlayType, callback);
    }

    private void Start(SceneObject? modelObj, Vector3 targetPos, int animatorPlayType, Action? callback)
    {
        _modelObj = modelObj;
        _targetPos = targetPos;
        _animatorPlayType = animatorPlayType;
        _callback = callback;
        var agent = _navMeshAgent;
        if (agent is null || !agent.IsAlive) return;
        agent.Enabled = true;
        if (agent.CalculatePath(targetPos, _path))
        {
            agent.IsStopped = false;
            agent.SetPath(_path);
            Report(_animatorPlayType == 1 ? nameof(GEnum.AnimatorPlayerEnum.walk) : nameof(GEnum.AnimatorPlayerEnum.homerun));
            _isMove = true;
            return;
        }
        if (!agent.FindClosestEdge(out var edge)) return;
        if (Vector3.Distance(edge.Position, Transform.Position) > EdgeDistance)
        {
            _targetPos = edge.Position;
            agent.SetDestination(edge.Position);
            _isMove = true;
        }
        else NavMeshMoveStop();
    }

    /// <summary>Ends the walk: the agent off, "comidle" reported, the stored callback called.</summary>
    public void NavMeshMoveStop()
    {
        _isMove = false;
        if (_navMeshAgent is { IsAlive: true } agent) agent.Enabled = false;
        Report(nameof(GEnum.AnimatorPlayerEnum.comidle));
        _callback?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_isMove && Vector3.Distance(Transform.Position, _targetPos) < ArriveDistance) NavMeshMoveStop();
    }

    private void OnJoystickMoveStart()
    {
        if (_touchSetting) TearDown();
    }

    private void OnOpenPanel(object[] payload)
    {
        string? panel = payload.Length > 0 ? payload[0]?.ToString() : null;
        if (panel is not null && NoticePanels.Contains(panel)) return;
        OnNavMeshStop();
    }

    private void OnNavMeshStop()
    {
        if (_modelObj is { IsAlive: true } model && model.Layer != QuietLayer) Report(nameof(GEnum.AnimatorPlayerEnum.comidle));
        if (_touchSetting) TearDown();
    }

    // The agent and this component go at once, not at the end of the frame.
    private void TearDown()
    {
        _isMove = false;
        if (_navMeshAgent is { IsAlive: true } agent)
        {
            agent.Enabled = false;
            SceneObject.DestroyNow(agent);
        }
        SceneObject.DestroyNow(this);
    }

    private void Report(string state) => Util.CallMethod("GlobalManager", "OnAnimatorPlay", _modelObj, state);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _navMeshLuaCallBack?.Dispose();
        _navMeshLuaCallBack = null;
        _callback = null;
    }
}
