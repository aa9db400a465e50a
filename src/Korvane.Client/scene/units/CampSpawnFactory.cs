using System.Numerics;
using Korvane.Engine;

namespace Korvane.Client.Scene.Units;

/// <summary>
/// The slots of a battle side's formation as offsets from the formation object: the five built layouts, the
/// slot queries of the scripts and the camera placement for a slot. A list made in the editor is read alike.
/// </summary>
public sealed class CampSpawnFactory : Component
{
    /// <summary>The slots, in list order (may come from the scene data).</summary>
    public List<CampPosUnit>? campUnitList = new();

    /// <summary>A slot reference that the scripts keep here; the component never reads it.</summary>
    public CampPosUnit? SelectedIndex { get; set; }

    // Slot ids and head-icon indices already reported as missing, so that a script asking every frame logs once.
    private readonly HashSet<int> _missingSlots = new();
    private readonly HashSet<int> _missingHeadIcons = new();

    /// <summary>The slot ids of the fight area, the melee point, the ranged point and the puppet master.</summary>
    public const int FightAreaSlot = 9, MeleeSlot = 7, RangedSlot = 8, MasterSlot = 1;

    /// <summary>Slots whose id is below this are unit slots (master, puppets, summon).</summary>
    public const int FirstPointSlot = 7;

    // The slot table of the built layouts: id, kind name, position, rotation.
    private static readonly (int Id, string Kind, Vector3 Pos, Vector3 Rot)[] s_slots =
    [
        (1, "偃师", new(0, 0, -1), Vector3.Zero),
        (2, "偃甲", new(-2, 0, 0), Vector3.Zero),
        (3, "偃甲", new(-1, 0, 0), Vector3.Zero),
        (4, "偃甲", new(1, 0, 0), Vector3.Zero),
        (5, "偃甲", new(2, 0, 0), Vector3.Zero),
        (6, "召唤", new(0, 0, 1), Vector3.Zero),
        (7, "近战", new(0, 0, 0.8f), Vector3.Zero),
        (8, "远程", new(0, 0, 0.5f), Vector3.Zero),
        (9, "区域", new(0, 0, 0.2f), new(90, 0, 0)),
    ];

    /// <summary>Layout "1-4": master, four puppets, summon and the three points.</summary>
    public void Create() => Build("1-4", 1, 2, 3, 4, 5, 6, 7, 8, 9);

    /// <summary>Layout "1-3".</summary>
    public void Create1_3() => Build("1-3", 1, 2, 3, 4, 6, 7, 8, 9);

    /// <summary>Layout "1-2".</summary>
    public void Create1_2() => Build("1-2", 1, 2, 3, 6, 7, 8, 9);

    /// <summary>Layout "1-1".</summary>
    public void Create1_1() => Build("1-1", 1, 2, 6, 7, 8, 9);

    /// <summary>Layout "1-0".</summary>
    public void Create1_0() => Build("1-0", 1, 6, 7, 8, 9);

    private void Build(string name, params int[] ids)
    {
        campUnitList ??= new List<CampPosUnit>();
        campUnitList.Clear();
        SceneObject.Name = name;
        foreach (int id in ids)
        {
            var (_, kind, pos, rot) = s_slots[id - 1];
            campUnitList.Add(new CampPosUnit
            {
                pointName = kind, sceneShowName = kind, unitType = id, pos = pos, rot = rot, isFigthArea = id == FightAreaSlot,
            });
        }
    }

    /// <summary>The slot list itself.</summary>
    public List<CampPosUnit>? GetAllCampUnit() => campUnitList;

    /// <summary>The number of unit slots (id below 7); 0 without a list.</summary>
    public int GetCampUnitCount()
    {
        if (campUnitList is null) return 0;
        int n = 0;
        foreach (var u in campUnitList)
            if (u.unitType < FirstPointSlot) n++;
        return n;
    }

    /// <summary>The id of the first slot whose head icon sits at that index (0, logged once, when none does).</summary>
    public int GetSoltIDByHeadIconIndex(int headIconIndex)
    {
        if (campUnitList is not null)
            foreach (var u in campUnitList)
                if (u.HeadIconOrder == headIconIndex) return u.unitType;
        ReportMissing(_missingHeadIcons, headIconIndex, "head-icon index");
        return 0;
    }

    /// <summary>The head-icon position of the slot (0 when the list has no such slot).</summary>
    public int GetHeadIconOrderBySlotID(int slotID) => Slot(slotID)?.HeadIconOrder ?? 0;

    /// <summary>The slot's position relative to the formation object (zero when the list has no such slot).</summary>
    public Vector3 GetPosBySlotID(int slotID) => Slot(slotID)?.pos ?? Vector3.Zero;

    /// <summary>The slot's Euler angles (zero when the list has no such slot).</summary>
    public Vector3 GetRotBySlotID(int slotID) => Slot(slotID)?.rot ?? Vector3.Zero;

    public Vector3 GetFightAreaPos() => GetPosBySlotID(FightAreaSlot);

    public float GetFightAreaRotY() => GetRotBySlotID(FightAreaSlot).Y;

    public Vector3 GetMeleePointPos() => GetPosBySlotID(MeleeSlot);

    public Vector3 GetMeleePointRot() => GetRotBySlotID(MeleeSlot);

    public Vector3 GetRangedPointPos() => GetPosBySlotID(RangedSlot);

    public Vector3 GetRangedPointRot() => GetRotBySlotID(RangedSlot);

    /// <summary>The formation object's world position plus the fight area's offset, not turned with the object.</summary>
    public Vector3 GetFightAreaWorldPos() => Transform.Position + GetPosBySlotID(FightAreaSlot);

    /// <summary>The formation object's world position plus the puppet master's offset, not turned with the object.</summary>
    public Vector3 GetYanShiWorldPos() => Transform.Position + GetPosBySlotID(MasterSlot);

    /// <summary>The camera position for a slot: the slot offset and the camera offset both turn with the formation object.</summary>
    public Vector3 GetCameraWorldPos(int slotID, Vector3 offestCamPos)
    {
        Quaternion q = Transform.Rotation;
        Vector3 pos = GetPosBySlotID(slotID), rot = GetRotBySlotID(slotID);
        Quaternion slot = Quaternion.Concatenate(Transform.FromEuler(rot), q);
        return Transform.Position + Vector3.Transform(pos, q) + Vector3.Transform(offestCamPos, slot);
    }

    /// <summary>The camera Euler angles for a slot: the object's Euler reading, the slot's and the offset, added.</summary>
    public Vector3 GetCameraWorldRot(int slotID, Vector3 offestCamRot) =>
        Transform.ToEuler(Transform.Rotation) + GetRotBySlotID(slotID) + offestCamRot;

    private CampPosUnit? Slot(int slotID)
    {
        if (campUnitList is not null)
            foreach (var u in campUnitList)
                if (u.unitType == slotID) return u;
        ReportMissing(_missingSlots, slotID, "slot id");
        return null;
    }

    private void ReportMissing(HashSet<int> reported, int id, string what)
    {
        if (reported.Add(id))
            Engine.Log.Warning($"CampSpawnFactory on '{Name}': the formation has no {what} {id}; answering zero.");
    }
}
