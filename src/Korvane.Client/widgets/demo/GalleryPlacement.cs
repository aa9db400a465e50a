using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The gallery's stand-in for the home screen's side of a placement: the piece being placed is tinted green or
/// red as its spot is reported; the last finger lifting lets it go (as the screen's script does); once let go, Y
/// places it (a copy stays on a green spot) and N cancels, both ending the placement the way the scripts do.
/// </summary>
public sealed class GalleryPlacement : Behaviour
{
    private static readonly Color Green = new(0.35f, 0.85f, 0.4f), Red = new(0.9f, 0.3f, 0.3f);

    /// <summary>The pieces placed so far.</summary>
    public int Placed { get; private set; }

    protected override void OnFrame()
    {
        if (GetComponent<HomeItemSetting>() is not { } setting || setting.homeDecorateObj is not { IsAlive: true } model) return;
        model.GetComponent<GalleryModel>()?.Tint(setting.homeDecorateIsPut == HomeDecorateIsPutEnum.IsPut_Red ? Red : Green);
        var input = Engine.Input;
        // The home screen answers the finger lifting off a following piece.
        if (setting.homeDecorateState == HomeDecorateStateEnum.HomeDecorate_State_Follow && input.TouchCount == 0)
            setting.HomeDecoratePressClickUpCallBack();
        if (setting.homeDecorateState != HomeDecorateStateEnum.HomeDecorate_State_Setting) return;
        if (input.GetKeyDown(Key.Y)) Confirm(setting, model);
        else if (input.GetKeyDown(Key.N)) Finish(setting, "the placement is cancelled");
    }

    /// <summary>Places the piece when its spot is free (a copy stays), then ends the placement.</summary>
    public void Confirm(HomeItemSetting setting, SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(setting);
        ArgumentNullException.ThrowIfNull(model);
        if (setting.homeDecorateIsPut == HomeDecorateIsPutEnum.IsPut_Red)
        {
            Say("the spot is blocked: move the piece or press N");
            return;
        }
        var copy = SceneObject.Instantiate(model);
        copy.Name = model.Name + "_placed" + ++Placed;
        copy.Layer = Layers.Decoration;
        foreach (var child in copy.Transform.Children) child.SceneObject.Layer = Layers.Decoration;
        copy.GetComponent<GalleryModel>()?.Tint(new Color(0.8f, 0.8f, 0.8f));
        Finish(setting, "the piece is placed");
    }

    private void Finish(HomeItemSetting setting, string said)
    {
        setting.HomeDecorateSettingSuccessCallBack();
        Say(said);
    }

    private void Say(string text) => Korvane.Client.Frame.Util.CallMethod("DragGallery", "Say", text);
}
