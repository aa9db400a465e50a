using System.Collections;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// A test-scene button that loads another scene as the only one. It shows only once <see cref="isBol"/> is on,
/// which more than two fingers on the screen switch, on every frame that the touch lasts.
/// </summary>
public sealed class SceneChange : Behaviour
{
    public string sceneName = "";
    public float X = 500;
    public float Y = 300;
    public string btnName = "按钮";
    public int btnLeft;
    public bool isBol;

    /// <summary>The load under way, if any.</summary>
    public SceneLoadOperation? Loading { get; private set; }

    protected override void OnFrame()
    {
        if (Engine.Input.TouchCount > 2) isBol = !isBol;
    }

    protected override void OnInterface(Gui gui)
    {
        if (string.IsNullOrEmpty(sceneName) || !isBol) return;
        var style = new GuiStyle(gui.Skin.Label) { TextColor = Color.White, FontSize = 40, Padding = new GuiOffset(btnLeft, 0, 0, 0) };
        gui.BeginArea(new Rect(X, Y, 290, 120), gui.Skin.Box);
        gui.Space(35);
        gui.BeginHorizontal();
        gui.Space(110);
        if (gui.Button(btnName, style)) StartRoutine(Load(sceneName));
        gui.EndHorizontal();
        gui.EndArea();
    }

    private IEnumerator Load(string name)
    {
        var op = Loading = Engine.LoadSceneAsync(name, SceneLoadMode.Single);
        while (!op.IsDone) yield return null;
        if (op.Error is { } error) Engine.Log.Error("SceneChange: " + name + ": " + error);
    }
}
