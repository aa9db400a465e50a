using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Engine;
using Korvane.Lua;
using Korvane.Lua.Binding;

namespace Korvane.Client.Frame;

/// <summary>
/// THE bound surface: every class that scripts may use is listed here, and nowhere else.
///
/// To bind a class, add one line to <see cref="Surface"/>: <c>.Add&lt;MyClass&gt;()</c> (static classes:
/// <c>.Add(typeof(MyStatic))</c>; nested types keep their declaring type's table, e.g. GEnum.EventEnum;
/// a second argument renames the table). Every public constructor (as <c>New</c>), method (overloads by
/// argument count and Lua type; params arrays; optional parameters), property and field is then visible,
/// except members marked <see cref="LuaHideAttribute"/> or named in the exclusion list of the line.
/// Supported parameter and result types: numbers, bool, string, enums (numbers or names), byte[]
/// (Lua strings), arrays (tables), Vector2/Vector3 (tables x, y, z), delegates (Lua functions),
/// LuaFunction/LuaTable/LuaThread, and any class (userdata). A method of the form
/// <c>static int F(LuaState s, IntPtr L)</c> marked <see cref="LuaRawFunctionAttribute"/> works on the
/// stack itself. The glue of each member is compiled on its first call and shared by every state.
/// </summary>
public static class LuaBinder
{
    private static readonly Lazy<LuaBindList> List = new(Surface);

    private static LuaBindList Surface() => new LuaBindList()
        // engine stand-in
        .Add<SceneObject>()
        .Add<Transform>()
        // frame: script host, calls, constants, enums
        .Add(typeof(Util))
        .Add(typeof(AppConst))
        .Add(typeof(LuaConst))
        .Add<LuaManager>()
        .Add<GEnum>()
        .Add(typeof(GEnum.EventEnum))
        .Add(typeof(GEnum.LayerEnum))
        .Add(typeof(GEnum.ChannelIdEnum))
        .Add(typeof(GEnum.ImageQualityEnum))
        .Add(typeof(GEnum.HttpCallOnTypeEnum))
        .Add(typeof(GEnum.UIJoystickStateEnum))
        .Add(typeof(GEnum.AnimatorPlayerEnum))
        .Add(typeof(MyDebugger))
        // the named managers
        .Add<GameManager>()
        .Add<PanelManager>()
        .Add<ResourceManager>()
        .Add<SettingManager>()
        .Add<ThreadManager>()
        .Add<TimerManager>()
        .Add<LoginManager>()
        .Add<NetworkManager>()
        .Add<ByteBuffer>()
        .Add<SdkManager>()
        .Add<Korvane.Client.Account.Channels.Tamsel.UserInfo>()
        .Add<Korvane.Client.Account.Channels.Tamsel.ConfigInfo>()
        .Add<SoundManager>()
        .Add<ObjectPoolManager>()
        .Add<MySceneManager>()
        // configuration and utilities
        .Add(typeof(ToolsPlayerPrefs));

    /// <summary>The classes currently bound.</summary>
    public static IReadOnlyList<ClassBinding> Classes => List.Value.Classes;

    /// <summary>Makes every bound class known in the state.</summary>
    public static void Bind(LuaState state) => List.Value.Install(state);
}
