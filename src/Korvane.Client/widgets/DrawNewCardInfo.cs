using Korvane.Client.Frame;

namespace Korvane.Client.Widgets;

/// <summary>Tells the card-draw screen's script that a newly drawn card entry has appeared.</summary>
public sealed class DrawNewCardInfo : Base
{
    public int cardId;

    protected override void OnStart() => Util.CallMethod("UIDrawCardCtrl", "DrawNewCardInfoShow", SceneObject, cardId);
}
