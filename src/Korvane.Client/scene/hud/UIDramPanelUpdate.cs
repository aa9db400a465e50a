using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Client.Scene.Units;
using Korvane.Engine;

namespace Korvane.Client.Scene.Hud;

/// <summary>
/// Keeps the name and mood panels of a story scene over their models' heads: each frame a panel whose head point
/// is in view is shown there (unless it is held hidden for a dialog), one out of view is hidden, and a panel
/// whose model is gone is destroyed with its item.
/// </summary>
public sealed class UIDramPanelUpdate : Behaviour
{
    /// <summary>The point a panel follows.</summary>
    public const string HeadPoint = "bone_Head";

    private LuaManager? _luaMgr;

    public List<DramItem?> DramObjList = new();

    /// <summary>The script manager, looked up on first use under its registered name and kept.</summary>
    public LuaManager? LuaMgr => _luaMgr ??= AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>
    /// Adds the panel of a model; an earlier item of the model is dropped from the list (its panel stays in
    /// the scene, no longer moved).
    /// </summary>
    public void AddDramObj(SceneObject? modelObj, SceneObject? uiObj, Vector3 skewPos, bool isShowDialog)
    {
        int old = IndexOf(modelObj);
        if (old >= 0) DramObjList.RemoveAt(old);
        SceneObject? point = null;
        if (modelObj is not null)
        {
            var points = modelObj.GetComponentInChildren<HangingPoint>(true);
            point = points is null ? modelObj : points.GetHangingPointObject(HeadPoint, true);
        }
        DramObjList.Add(new DramItem(modelObj, uiObj, skewPos, isShowDialog, point));
    }

    /// <summary>Destroys the model's panel at once and forgets it.</summary>
    public void RemoveDramObj(SceneObject? modelObj)
    {
        int i = IndexOf(modelObj);
        if (i < 0) return;
        SceneObject.DestroyNow(DramObjList[i]!.UIObj);
        DramObjList.RemoveAt(i);
    }

    private int IndexOf(SceneObject? modelObj)
    {
        for (int i = 0; i < DramObjList.Count; i++)
            if (DramObjList[i] is { } item && ReferenceEquals(item.ModelObj, modelObj)) return i;
        return -1;
    }

    protected override void OnFrame()
    {
        if (LuaMgr is not { } lua) return;
        for (int i = 0; i < DramObjList.Count; i++)
        {
            if (DramObjList[i] is not { } item) continue;
            if (item.ModelObj is not { IsAlive: true })
            {
                SceneObject.DestroyNow(item.UIObj);
                DramObjList.RemoveAt(i--);
                continue;
            }
            if (item.HangingPoint is not { IsAlive: true } point) continue;
            bool panel = item.UIObj is { IsAlive: true };
            var at = point.Transform.Position;
            if (lua.IsInView(at))
            {
                if (!panel) { DramObjList.RemoveAt(i--); continue; }
                if (item.IsShowDialog) { item.UIObj!.SetActive(false); continue; }
                item.UIObj!.SetActive(true);
                item.UIObj.Transform.LocalPosition = lua.WorldToUIPosition(null, null, at, item.SkewVect3);
            }
            else if (panel) item.UIObj!.SetActive(false);
            else DramObjList.RemoveAt(i--);
        }
    }
}
