using System.Diagnostics.CodeAnalysis;
using Korvane.Engine;

namespace Korvane.Lua.Looper;

/// <summary>
/// Raises the scripts' beats every frame: <c>UpdateBeat</c> (delta, unscaled delta) in the per-frame
/// phase, <c>LateUpdateBeat</c> (delta, unscaled delta) in the late phase and <c>FixedUpdateBeat</c>
/// (fixed delta, fixed delta) on every fixed step. Scripts subscribe with <c>UpdateBeat:Add(fn, obj)</c>
/// and leave with <c>UpdateBeat:Remove(fn, obj)</c>. A failing handler is logged and the others still run.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;
    private LuaFunction? _update;
    private LuaFunction? _late;
    private LuaFunction? _fixed;

    /// <summary>The state whose beats are raised; setting it installs the beat objects there.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The frame manager sets the looper by this name.")]
    public LuaState? luaState
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value == null) return;
            (_update, _late, _fixed) = LuaBeats.Install(value);
        }
    }

    protected override void OnFrame() => Raise(_update, Time.Delta, Time.UnscaledDelta);

    protected override void OnLateFrame() => Raise(_late, Time.Delta, Time.UnscaledDelta);

    protected override void OnFixedStep() => Raise(_fixed, Time.FixedDelta, Time.FixedDelta);

    private void Raise(LuaFunction? beat, double a, double b)
    {
        LuaState? s = _state;
        if (beat == null || s == null || s.IsDisposed) return;
        try
        {
            beat.Call(a, b);
        }
        catch (LuaException e)
        {
            s.LogError(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        Release();
        _state = null;
    }

    private void Release()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }
}
