using Korvane.Engine;

namespace Korvane.Client.Widgets.Demo;

// The touch bridges of the gallery: the gesture forwarder, the welkin and cricket swipes, the function icon and
// the click entries on world objects.
public sealed partial class InteractionGalleryDemo
{
    private void BuildTouchBridges(SceneObject panel)
    {
        _ = panel;
    }
}
