/*
 * Checks the shared registry of shown avatars: who is listed, which one is followed as the main
 * player, and which is nearest to the middle of the screen. An avatar registers itself when its
 * component is added, so the Avatar helper is enough to fill the list. The registry asks a Lua
 * function whether an object id is the main player's and calls another when that player comes or
 * goes; the constructor replaces both with counting versions. Tests steer the answer through the
 * Lua global mainOid.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Client.Scene.Units;
using Korvane.Client.Tests.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Tests.Scene.Units;

public sealed class CommonShadowManagerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public CommonShadowManagerTests() => _host.Run("""
        asked, changes = 0, 0
        GlobalManager = GlobalManager or {}
        function GlobalManager.CheckIsMainPlayer(oid) asked = asked + 1; return oid == mainOid end
        function GlobalManager.MainPlayerChange(...) changes = changes + 1 end
        """);

    public void Dispose() => _host.Dispose();

    private double Lua(string name) => Convert.ToDouble(_host.Run("return " + name)[0], CultureInfo.InvariantCulture);

    private static CommonShadowManager Registry => CommonShadowManager.Instance;

    private static BaseAvatar Avatar(string oid, Vector3 at)
    {
        // AddComponent registers the avatar before the next line gives it an id, so the
        // main-player check cannot match yet.
        var avatar = AvatarModels.Standard("A_" + oid).AddComponent<BaseAvatar>();
        avatar.SetUnitOid(oid);
        avatar.Transform.Position = at;
        return avatar;
    }

    [Fact]
    public void Registration_lists_once_and_removing_an_unlisted_avatar_calls_no_script()
    {
        var a = Avatar("a", Vector3.Zero);
        Registry.SetShowAvatar(a);
        Assert.Equal([a], Registry.curShowAvatar);
        Registry.RemoveShowAvatar(a);
        // Registering and removing may already have asked the scripts, so the count is compared
        // with this reading and not with zero.
        double asked = Lua("asked");
        Registry.RemoveShowAvatar(a);
        Assert.Equal(asked, Lua("asked"));
        Assert.Empty(Registry.curShowAvatar);
    }

    [Fact]
    public void The_confirmed_main_player_is_followed_and_the_scripts_hear_when_it_comes_and_goes()
    {
        _host.Run("mainOid = 'hero'");
        var other = Avatar("other", Vector3.Zero);
        var hero = Avatar("hero", Vector3.Zero);        // registered with its object id already empty: not confirmed
        Assert.Null(Registry.curFollowBaseAvatar);
        // Registering again, now that the id is set, lets the check confirm the hero.
        hero.RemoveShowAvatar();
        hero.SetShowAvatar();
        Assert.Same(hero, Registry.GetFollowBaseAvatar());
        Assert.True(Registry.GetIsFollowMainPlayer());
        Assert.Equal(1, Lua("changes"));
        hero.RemoveShowAvatar();
        Assert.Equal(2, Lua("changes"));
        Assert.Null(Registry.GetFollowBaseAvatar());
        // Removing an avatar that is not followed must not announce a change.
        other.RemoveShowAvatar();
        Assert.Equal(2, Lua("changes"));

        hero.SetShowAvatar();
        Registry.ClearShowAvatar();
        Assert.Same(hero, Registry.curFollowBaseAvatar);    // the reference stays
        // After a clear, the getter and the field differ: the getter answers null until the hero
        // is registered again.
        Assert.Null(Registry.GetFollowBaseAvatar());
        Registry.SetShowAvatar(hero);
        Assert.Same(hero, Registry.GetFollowBaseAvatar());
    }

    [Theory]
    [InlineData("function GlobalManager.CheckIsMainPlayer() error('broken') end")]
    [InlineData("function GlobalManager.CheckIsMainPlayer() return 'yes' end")]
    [InlineData("function GlobalManager.CheckIsMainPlayer() end")]
    [InlineData("GlobalManager.CheckIsMainPlayer = nil")]
    public void Any_failure_of_the_main_player_check_reads_as_false(string script)
    {
        // The four scripts throw, return a string that Lua would take as true, return nothing, and
        // remove the function; only a real boolean may count.
        _host.Run(script);
        Assert.False(Registry.CheckIsMainPlayer("hero"));
    }

    [Fact]
    public void The_nearest_avatar_is_the_one_projected_closest_to_the_screen_centre_the_earlier_on_ties()
    {
        Assert.Null(Registry.GetNearestAvatar());
        var camObj = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        // The camera looks along +z from here, so x and y offsets at z 0 decide the distance from
        // the centre.
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Avatar("far", new Vector3(3, 0, 0));
        var left = Avatar("left", new Vector3(-1, 0, 0));
        Avatar("right", new Vector3(1, 0, 0));
        // Left and right are equally far out, and left was registered first. "far" came before
        // both, so order settles ties only.
        Assert.Same(left.SceneObject, Registry.GetNearestAvatar());
        Avatar("centre", new Vector3(0, 0.2f, 0));
        Assert.Equal("A_centre", Registry.GetNearestAvatar()!.Name);
        // The avatars are still listed, but without an active main camera there is nothing to
        // project with.
        cam.SceneObject.SetActive(false);
        Assert.Null(Registry.GetNearestAvatar());
    }
}
