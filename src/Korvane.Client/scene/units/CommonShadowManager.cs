using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Client.State;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The registry of the character avatars now shown: it tells the projected shadow whom to follow (the main
/// player, else the avatar nearest the screen centre) and tells the scripts when the main player comes into view
/// or leaves it ("GlobalManager"."MainPlayerChange").
/// </summary>
public sealed class CommonShadowManager
{
    private static readonly ClientSlot<CommonShadowManager> _instance = new(() => new CommonShadowManager());

    /// <summary>The registered avatars in registration order.</summary>
    public readonly List<BaseAvatar> curShowAvatar = new();

    /// <summary>Whether a main player is followed.</summary>
    public bool isFollowMainPlayer;

    /// <summary>The followed avatar (kept by <see cref="ClearShowAvatar"/>).</summary>
    public BaseAvatar? curFollowBaseAvatar;

    /// <summary>Only ever cleared; kept for the scripts that read it.</summary>
    public bool isCheckMainPlayer = true;

    /// <summary>The one registry, made on first use.</summary>
    public static CommonShadowManager Instance => _instance.Value;

    /// <summary>Lists an avatar; the first confirmed main player becomes the followed one and the scripts hear of it.</summary>
    public void SetShowAvatar(BaseAvatar avatar)
    {
        if (avatar is null || curShowAvatar.Contains(avatar)) return;
        curShowAvatar.Add(avatar);
        if (!isFollowMainPlayer && CheckIsMainPlayer(avatar.unitOid))
        {
            curFollowBaseAvatar = avatar;
            isFollowMainPlayer = true;
            Util.CallMethod("GlobalManager", "MainPlayerChange");
        }
    }

    /// <summary>Drops a listed avatar; when it was the followed main player, the follow ends and the scripts hear of it.</summary>
    public void RemoveShowAvatar(BaseAvatar avatar)
    {
        if (avatar is null || !curShowAvatar.Remove(avatar)) return;
        if (isFollowMainPlayer && CheckIsMainPlayer(avatar.unitOid))
        {
            isFollowMainPlayer = false;
            curFollowBaseAvatar = null;
            Util.CallMethod("GlobalManager", "MainPlayerChange");
        }
    }

    /// <summary>Whether the scripts confirm the object id as the main player's; any failure reads as false.</summary>
    public bool CheckIsMainPlayer(string oid)
    {
        try
        {
            var results = Util.CallMethod("GlobalManager", "CheckIsMainPlayer", oid);
            return results is { Length: > 0 } && results[0] is true;
        }
        catch (Exception)
        {
            // The registry never fails on a script's behalf: an error or an odd answer means "not the main player".
            return false;
        }
    }

    /// <summary>Follows the first listed avatar that the scripts confirm; it never ends a follow.</summary>
    public void CheckMainPlayer()
    {
        foreach (var avatar in curShowAvatar)
        {
            if (!CheckIsMainPlayer(avatar.unitOid)) continue;
            curFollowBaseAvatar = avatar;
            isFollowMainPlayer = true;
            return;
        }
    }

    /// <summary>The followed main player after a fresh check, or null.</summary>
    public BaseAvatar? GetFollowBaseAvatar()
    {
        CheckMainPlayer();
        return isFollowMainPlayer ? curFollowBaseAvatar : null;
    }

    public bool GetIsFollowMainPlayer() => isFollowMainPlayer;

    /// <summary>The listed avatar projected nearest the screen centre (the earlier on ties); null without avatars or main camera.</summary>
    public SceneObject? GetNearestAvatar()
    {
        if (curShowAvatar.Count == 0) return null;
        var camera = Camera.Main;
        if (camera is null) return null;
        var screen = camera.Engine.Screen;
        var centre = new Vector2(screen.Width / 2, screen.Height / 2);
        SceneObject? nearest = null;
        float best = float.MaxValue;
        foreach (var avatar in curShowAvatar)
        {
            if (!avatar.IsAlive) continue;
            Vector3 p = camera.WorldToScreenPoint(avatar.Transform.Position);
            float d = Vector2.Distance(new Vector2(p.X, p.Y), centre);
            if (d < best) { best = d; nearest = avatar.SceneObject; }
        }
        return nearest;
    }

    /// <summary>Empties the list and clears both flags; the followed avatar reference stays.</summary>
    public void ClearShowAvatar()
    {
        curShowAvatar.Clear();
        isFollowMainPlayer = false;
        isCheckMainPlayer = false;
    }

    /// <summary>Forgets the registry: the state of a fresh process.</summary>
    internal static void ResetInstance() => _instance.Reset();
}
