using Korvane.Client.Assets;
using Korvane.Client.Frame;
using Korvane.Client.State;

namespace Korvane.Client.Launcher;

/// <summary>The manager look-ups of the launcher driver.</summary>
public static partial class BundleLoadHelper
{
    private static readonly ClientField<MySceneManager> _sceneMgrNField = new();
    private static readonly ClientField<GameManager> _gameMgrField = new();

    /// <summary>The scene manager registered as "SceneManager", cached; asked again once the cached one is gone.</summary>
    public static MySceneManager? SceneMgrN => Lookup(_sceneMgrNField, ManagerName.SceneMgr);

    /// <summary>The game manager registered as "GameManager", cached like <see cref="SceneMgrN"/>.</summary>
    public static GameManager? GameMgr => Lookup(_gameMgrField, ManagerName.Game);
}
