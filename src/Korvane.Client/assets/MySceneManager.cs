using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>The manager registered as "SceneManager": scene changes behind the loading screen.</summary>
public partial class MySceneManager : Manager
{
}
