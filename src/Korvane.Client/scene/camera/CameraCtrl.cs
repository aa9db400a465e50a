using System.Numerics;
using Korvane.Engine;
using Korvane.Lua;

namespace Korvane.Client.Scene.Cameras;

/// <summary>
/// The scripts' switchboard of the camera rig: a table of switches and values turns four behaviours of its own
/// object on or off (follow, rotate, lerp-follow, move), each added on first need and never removed.
/// </summary>
public sealed class CameraCtrl : Behaviour
{
    public CameraFollow? _cameraFollow;
    public CameraRotate? _cameraRotate;
    public CameraLerpFollow? _cameraLerpFollow;
    public CameraMove? _cameraMove;

    private static readonly string[] s_lerpKeys = ["FollowLerpOffestAngleX", "FollowLerpOffestAngleY", "FollowLerpDistance", "FollowLerpSpeed"];

    /// <summary>Reads the script table as keys and values and applies it.</summary>
    public void Execute(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in table.Pairs())
        {
            if (key is not string name) continue;
            values[name] = value is LuaTable vector ? ToVector(vector) : value;
        }
        Begin(values);
    }

    // A table with x, y and z is a vector; any other table is kept as it is.
    private static object ToVector(LuaTable t)
    {
        if (t["x"] is null && t["y"] is null && t["z"] is null) return t;
        float Part(string k) => CameraInput.TryNumber(t[k] ?? 0, k, out float v) ? v : 0;
        return new Vector3(Part("x"), Part("y"), Part("z"));
    }

    /// <summary>Applies the four groups of keys in order: follow, rotate, lerp-follow, move.</summary>
    public void Begin(IReadOnlyDictionary<string, object?> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (Switch(table, "EnableFollow"))
        {
            EnableFollow();
            var follow = _cameraFollow!;
            if (table.TryGetValue("FollowTarget", out var t) && t is Transform target) follow.FollowTarget = target.SceneObject;
            Number(table, "FollowOffestAngleX", ref follow.FollowOffestAngleX);
            Number(table, "FollowOffestAngleY", ref follow.FollowOffestAngleY);
            Number(table, "FollowDistance", ref follow.Distance);
        }
        else DisableFollow();

        if (Switch(table, "EnableRotate"))
        {
            EnableFollow();
            EnableRotate();
            var rotate = _cameraRotate!;
            Number(table, "LimitMinAngleX", ref rotate.LimitRotMinX);
            Number(table, "LimitMaxAngleX", ref rotate.LimitRotMaxX);
            Number(table, "LimitMinAngleY", ref rotate.LimitRotMinY);
            Number(table, "LimitMaxAngleY", ref rotate.LimitRotMaxY);
            // "SpeedX" and "SpeedY" are read by the scripts' tables but change nothing here.
        }
        else DisableRotate();

        if (Switch(table, "EnableLerpFollow"))
        {
            EnableFollow();
            Span<float> lerp = stackalloc float[4];
            bool complete = true;
            for (int i = 0; i < s_lerpKeys.Length; i++)
            {
                if (!table.TryGetValue(s_lerpKeys[i], out var v) || !CameraInput.TryNumber(v, s_lerpKeys[i], out lerp[i]))
                {
                    Engine.Log.Warning($"CameraCtrl: the lerp-follow group lacks a number for \"{s_lerpKeys[i]}\"; it is skipped.");
                    complete = false;
                    break;
                }
            }
            if (complete) EnableLerpFollow(lerp[0], lerp[1], lerp[2], lerp[3]);
        }
        else DisableLerpFollow();

        if (Switch(table, "EnableMove"))
        {
            EnableMove();
            var move = _cameraMove!;
            Number(table, "MoveSpeed", ref move.MoveSpeed);
            if (table.TryGetValue("VecPos", out var pos) && pos is Vector3 p) move.SetPos(p);
            if (table.TryGetValue("VecRot", out var rot) && rot is Vector3 r) move.SetRot(r);
        }
        else DisableMove();
    }

    private bool Switch(IReadOnlyDictionary<string, object?> table, string key)
    {
        if (!table.TryGetValue(key, out var value) || value is null) return false;
        if (value is bool on) return on;
        Engine.Log.Warning($"CameraCtrl: \"{key}\" is not a boolean; the group is switched off.");
        return false;
    }

    private static void Number(IReadOnlyDictionary<string, object?> table, string key, ref float field)
    {
        if (table.TryGetValue(key, out var value) && CameraInput.TryNumber(value, key, out float number)) field = number;
    }

    /// <summary>Adds the follow behaviour when missing, switches it on and looks up the limit box.</summary>
    public void EnableFollow()
    {
        _cameraFollow ??= SceneObject.GetOrAddComponent<CameraFollow>();
        _cameraFollow.SetEnableFollow(true);
    }

    public void DisableFollow() => _cameraFollow?.SetEnableFollow(false);

    public void EnableRotate()
    {
        _cameraRotate ??= SceneObject.GetOrAddComponent<CameraRotate>();
        _cameraRotate.SetEnableRatate(true);
    }

    public void DisableRotate() => _cameraRotate?.SetEnableRatate(false);

    public void EnableLerpFollow(float offestAngleX, float offestAngleY, float Distance, float smoothSpeed)
    {
        _cameraLerpFollow ??= SceneObject.GetOrAddComponent<CameraLerpFollow>();
        _cameraLerpFollow.SetEnableLerpFollow(true);
        _cameraLerpFollow.SetParam(offestAngleX, offestAngleY, Distance, smoothSpeed);
    }

    public void DisableLerpFollow() => _cameraLerpFollow?.SetEnableLerpFollow(false);

    /// <summary>Adds the mover when missing and switches it on; it keeps inside the scene's limit box.</summary>
    public void EnableMove()
    {
        _cameraMove ??= SceneObject.GetOrAddComponent<CameraMove>();
        _cameraMove.SetEnableMove(true);
        _cameraMove.SetCamLimitCollider();
    }

    public void DisableMove() => _cameraMove?.SetEnableMove(false);

    /// <summary>The follow behaviour's yaw; 0 without one.</summary>
    public float GetFollowOffestAngleX() => _cameraFollow?.FollowOffestAngleX ?? 0;

    /// <summary>Whether a follow behaviour exists and follows.</summary>
    public bool CheckIsFollowState() => _cameraFollow is { EnableFollow: true };
}
