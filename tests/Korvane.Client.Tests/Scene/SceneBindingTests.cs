using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Client.Tests.Scene.Units;
using Korvane.Engine;

namespace Korvane.Client.Tests.Scene;

/// <summary>The scene classes as the scripts see them.</summary>
public sealed class SceneBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each test gets its own host, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_build_formations_and_read_slots_and_camera_placements()
    {
        var f = new SceneObject("formation").AddComponent<CampSpawnFactory>();
        var r = _host.Run("""
            local f = ...
            f:Create1_2()
            local p = f:GetCameraWorldPos(1, Vector3.New(0, 2, 0))
            local list = f:GetAllCampUnit()
            local slots = list:ToArray()
            return f:GetCampUnitCount(), p.x, p.y, p.z, f:GetFightAreaRotY(), list.Count, slots[5].pointName
            """, f);
        // The unit count is 4 while the list holds 7 entries, so the two are not interchangeable.
        // Strings pass through the Select unchanged because the last value is a name, not a
        // number.
        Assert.Equal([4.0, 0.0, 2.0, -1.0, 0.0, 7.0, "近战"], r.Select(v => v is string ? v : (object)Convert.ToDouble(v, CultureInfo.InvariantCulture)));
        Assert.Equal("1-2", f.SceneObject.Name);
    }

    [Fact]
    public void Scripts_read_and_write_the_camera_sizes_and_drive_the_avatar()
    {
        var avatar = AvatarModels.Standard().AddComponent<BaseAvatar>();
        var r = _host.Run("""
            local a = ...
            CameraSize.StandardWidth = 1280
            a:SetMidModel()
            local level = a.modelLevel
            a:SetUnitOid("p1")
            a.m_defaultEnableSpringBone = true
            return CameraSize.Scale, level, a:GetUnitOid(), a:GetArtModelName(), a:GetSkinnedMeshRender("HAIR") ~= nil, CameraAdjust.GetAdjustFOV(60)
            """, avatar);
        Assert.Equal(0.0, Convert.ToDouble(r[0], CultureInfo.InvariantCulture));
        // Read through the type, not the avatar: the script assigned a static member.
        Assert.Equal(1280f, CameraSize.StandardWidth);
        Assert.Equal(BaseAvatar.ModelLevel.Mid, avatar.modelLevel);
        Assert.Equal("p1", r[2]);
        Assert.Equal("Hero01", r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(60.0, Convert.ToDouble(r[5], CultureInfo.InvariantCulture), 3);
        Assert.True(avatar.m_defaultEnableSpringBone);
    }

    [Fact]
    public void Scripts_drive_the_movement_components_through_their_bound_operations()
    {
        var unit = new SceneObject("Unit");
        var target = new SceneObject("Target");
        target.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
        var dir = unit.AddComponent<UnitDirection>();
        var follow = unit.AddComponent<MoveFollow>();
        var move = unit.AddComponent<MoveCtrl>();
        var r = _host.Run("""
            local dir, follow, move, target = ...
            dir.maxRotatSpeed = 600
            dir:SetEnabled(false)
            follow:SetFollowTarget(target.Transform)
            follow:SetFollowOffest(1, 0, 0)
            follow:SetLookAtOffest(0, 0, 2)
            move:SetMoveSpeed(6)
            move.gravity = -60
            return dir.maxRotatSpeed, follow._isEnableLookAt, UIJoystickEvent.JoystickMoving
            """, dir, follow, move, target);
        Assert.Equal(600.0, Convert.ToDouble(r[0], CultureInfo.InvariantCulture));
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        Assert.False(dir.Enabled);
        // The target stands at (0, 0, 5) and the follow offset is (1, 0, 0), which gives (1, 0,
        // 5). The test asks for no frame in between, so the position has to be right once the
        // script returns.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 5), unit.Transform.Position);
        Assert.Equal((6f, -60f), (move.speed, move.gravity));
    }

    [Fact]
    public void Scripts_start_a_camera_shot_and_read_its_time_and_first_point()
    {
        new SceneObject("Main Camera") { Tag = Korvane.Engine.Rendering.Camera.MainCameraTag }.AddComponent<Korvane.Engine.Rendering.Camera>();
        var shot = new SceneObject("Shot");
        var path = shot.AddComponent<ShotPath>();
        var piece = path.CreateBezierCurve();
        piece.Time = 1.5f;
        // The first of these points is what GetFirstPointPos should report once the shot has
        // begun.
        piece.Points = [new(1, 2, 3), new(4, 2, 3), new(2, 2, 3)];
        path.CreateCircleCurve().Time = 2.5f;
        var move = shot.AddComponent<ShotMove>();
        var hero = new SceneObject("Hero");
        var r = _host.Run("""
            local move, hero = ...
            local before = move:GetFirstPointPos()
            move.target = hero
            move:BeginMove2()
            local first = move:GetFirstPointPos()
            return move:GetTotalMoveTime(), before.x, first.x, first.y, first.z, move.target == hero
            """, move, hero);
        // The total time is the sum of both curves, 1.5 + 2.5 = 4. The x read before BeginMove2 is
        // 0 although the curve already has its points; afterwards the same call gives the first
        // Bezier point, (1, 2, 3).
        Assert.Equal([4.0, 0.0, 1.0, 2.0, 3.0], r.Take(5).Select(v => Convert.ToDouble(v, CultureInfo.InvariantCulture)));
        Assert.Equal(true, r[5]);
        Assert.Equal(2, move.curveList.Count);
    }
}
