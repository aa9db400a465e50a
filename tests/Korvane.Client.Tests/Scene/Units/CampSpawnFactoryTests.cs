/*
 * Checks the slot formations that CampSpawnFactory lays out: which slots each layout holds, where
 * they lie, and how local places become world ones. Tests obtain a component from Formation, which
 * places the object and then runs the chosen layout, and query it by slot id or head-icon index.
 * Two kinds of world position are kept apart: the plain ones add the object's position only, while
 * the camera ones also turn with the object. Lookups that find nothing answer zero and leave a log
 * line, read back through the fixture.
 */
using System.Numerics;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;

namespace Korvane.Client.Tests.Scene.Units;

public sealed class CampSpawnFactoryTests : IDisposable
{
    private readonly FrameFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private CampSpawnFactory Formation(Action<CampSpawnFactory> layout, Vector3 position = default, float yaw = 0)
    {
        var obj = new SceneObject("formation");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var f = obj.AddComponent<CampSpawnFactory>();
        layout(f);
        return f;
    }

    /// <summary>
    /// Turning by angles leaves small rounding errors, so positions are compared within 0.0001 and
    /// not exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The unit count leaves out slots 7, 8 and 9, which every layout holds: "1-3" has eight slots
    /// but five units, 1, 2, 3, 4 and 6. Each smaller layout drops the highest remaining id among 2
    /// to 5.
    /// </summary>
    [Theory]
    [InlineData("1-4", 6, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("1-3", 5, new[] { 1, 2, 3, 4, 6, 7, 8, 9 })]
    [InlineData("1-2", 4, new[] { 1, 2, 3, 6, 7, 8, 9 })]
    [InlineData("1-1", 3, new[] { 1, 2, 6, 7, 8, 9 })]
    [InlineData("1-0", 2, new[] { 1, 6, 7, 8, 9 })]
    public void Each_layout_names_the_object_and_holds_its_slots_in_order(string name, int units, int[] ids)
    {
        // Create alone gives "1-4", so that name has no case below. The others run on top of it,
        // which also shows that a new layout replaces the slots and does not add to them.
        var f = Formation(x => x.Create());
        switch (name)
        {
            case "1-3": f.Create1_3(); break;
            case "1-2": f.Create1_2(); break;
            case "1-1": f.Create1_1(); break;
            case "1-0": f.Create1_0(); break;
        }
        Assert.Equal(name, f.SceneObject.Name);
        Assert.Equal(ids, f.GetAllCampUnit()!.Select(u => u.unitType));
        Assert.Equal(units, f.GetCampUnitCount());
        Assert.All(f.GetAllCampUnit()!, u => Assert.Equal(u.pointName, u.sceneShowName));
        Assert.All(f.GetAllCampUnit()!, u => Assert.Equal(u.unitType == 9, u.isFigthArea));
    }

    [Fact]
    public void The_slot_table_gives_positions_rotations_and_the_points()
    {
        var f = Formation(x => x.Create1_1());
        Assert.Equal(new Vector3(-2, 0, 0), f.GetPosBySlotID(2));   // a single puppet keeps the first puppet place
        Assert.Equal("偃师", f.GetAllCampUnit()![0].pointName);
        Assert.Equal(new Vector3(0, 0, 0.2f), f.GetFightAreaPos());
        Assert.Equal(90f, f.GetRotBySlotID(9).X);
        // Only the Y part of the rotation is returned, so the pitch of 90 seen on slot 9 does not
        // appear here.
        Assert.Equal(0f, f.GetFightAreaRotY());
        Assert.Equal(new Vector3(0, 0, 0.8f), f.GetMeleePointPos());
        Assert.Equal(new Vector3(0, 0, 0.5f), f.GetRangedPointPos());
        Assert.Equal(Vector3.Zero, f.GetMeleePointRot());
        Assert.Equal(1, f.GetSoltIDByHeadIconIndex(0));
        // Slot 6 answers order 0 too, yet index 0 leads to slot 1: the two lookups are not each
        // other's inverse.
        Assert.Equal(0, f.GetHeadIconOrderBySlotID(6));
        // A missing list counts as no units and does not throw.
        f.campUnitList = null;
        Assert.Equal(0, f.GetCampUnitCount());
    }

    [Fact]
    public void A_turned_formation_turns_the_camera_placement_but_not_the_plain_world_positions()
    {
        var p = new Vector3(10, 0, 5);
        var f = Formation(x => x.Create(), p, yaw: 90);

        // Slot 1 lies at (0, 0, -1) locally; yaw 90 carries forward onto +x, so it ends up at -x.
        // The plain position on the next line adds the same offset unturned.
        Near(p + new Vector3(-1, 0, 0), f.GetCameraWorldPos(1, Vector3.Zero));
        Near(p + new Vector3(0, 0, -1), f.GetYanShiWorldPos());
        Near(p + new Vector3(0, 0, 0.2f), f.GetFightAreaWorldPos());
        // The camera offset turns with the object and the slot: (0, 0, 1) forward of the fight area (pitched 90)
        // points down; turned by yaw 90 the slot offset (0, 0, 0.2) lies along +x.
        Near(p + new Vector3(0.2f, 0, 0) + new Vector3(0, -1, 0), f.GetCameraWorldPos(9, new Vector3(0, 0, 1)));
        // The angles are added axis by axis: the slot's pitch 90 plus 10, and the object's yaw 90
        // plus 20.
        Near(new Vector3(90 + 10, 90 + 20, 0), f.GetCameraWorldRot(9, new Vector3(10, 20, 0)));
    }

    [Fact]
    public void An_unturned_formation_places_the_camera_at_slot_plus_offset()
    {
        var f = Formation(x => x.Create(), new Vector3(1, 2, 3));
        // Slot 5 lies at (2, 0, 0), so with no turning the result is a plain sum: (1, 2, 3) + (2,
        // 0, 0) + (0, 3, -4) = (3, 5, -1).
        Near(new Vector3(1 + 2, 2 + 3, 3 - 4), f.GetCameraWorldPos(5, new Vector3(0, 3, -4)));
        Near(new Vector3(30, 0, 0), f.GetCameraWorldRot(5, new Vector3(30, 0, 0)));
    }

    [Fact]
    public void A_slot_or_head_icon_the_list_lacks_answers_zero_and_is_logged_once_per_id()
    {
        // The smallest layout holds slots 1 and 6 to 9, so slots 4 and 12 are absent.
        var f = Formation(x => x.Create1_0());
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(Vector3.Zero, f.GetPosBySlotID(4));
            Assert.Equal(Vector3.Zero, f.GetRotBySlotID(4));
            Assert.Equal(0, f.GetHeadIconOrderBySlotID(4));
            Assert.Equal(0, f.GetSoltIDByHeadIconIndex(3));
        }
        Assert.Equal(Vector3.Zero, f.GetPosBySlotID(12));
        // A missing slot counts as zero position and rotation, which leaves just the offset, as
        // the formation stands at the origin.
        Assert.Equal(new Vector3(0, 0, -1), f.GetCameraWorldPos(4, new Vector3(0, 0, -1)));
        var lines = _fx.Log.Where(e => e.Message.StartsWith("CampSpawnFactory", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Fourteen failed lookups give three lines: one for slot 4 whichever method asked, one for
        // slot 12 and one for head-icon index 3.
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("slot id 4;"));
        Assert.Contains(lines, l => l.Contains("slot id 12;"));
        Assert.Contains(lines, l => l.Contains("head-icon index 3;"));
    }
}
