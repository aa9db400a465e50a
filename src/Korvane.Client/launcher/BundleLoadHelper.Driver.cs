using Korvane.Client.Assets;
using Korvane.Client.Frame;

namespace Korvane.Client.Launcher;

/// <summary>The manager look-ups of the launcher driver.</summary>
public static partial class BundleLoadHelper
{
    private static MySceneManager? _sceneMgrN;
    private static GameManager? _gameMgr;

    /// <summary>The scene manager registered as "SceneManager", cached; asked again once the cached one is gone.</summary>
    public static MySceneManager? SceneMgrN => Lookup(ref _sceneMgrN, ManagerName.SceneMgr);

    /// <summary>The game manager registered as "GameManager", cached like <see cref="SceneMgrN"/>.</summary>
    public static GameManager? GameMgr => Lookup(ref _gameMgr, ManagerName.Game);
}
