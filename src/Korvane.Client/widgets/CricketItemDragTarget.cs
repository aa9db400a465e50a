using System.Globalization;
using Korvane.Client.Frame;
using Korvane.Engine;

namespace Korvane.Client.Widgets;

/// <summary>The kinds of drop target of the cricket screen.</summary>
public enum DragTargetEnum
{
    CricketNullSite = -1,
    CricketFoodSite = 1,
    CricketJarSite = 2,
    CricketShelfSite = 3,
    CricketPtnSite = 4,
}

/// <summary>
/// A drop target of the cricket room and its kind; its effect lights while an item of its kind is dragged
/// (event 2003). Food, jar and pot targets are named by their index numbers. The shelf's trigger box is built
/// from them.
/// </summary>
public class CricketItemDragTarget : Behaviour
{
    public DragTargetEnum cricketDragType = DragTargetEnum.CricketNullSite;
    public SceneObject? cricketJarEffect;

    private readonly Action<object[]> _onEffectShow;

    public CricketItemDragTarget() => _onEffectShow = OnEffectShow;

    /// <summary>Lights the effect when the put type is the target's kind, puts it out otherwise, and answers whether they match.</summary>
    public bool CricketDragPutTypeCheck(int pType)
    {
        bool match = pType == (int)cricketDragType;
        if (cricketJarEffect is { IsAlive: true } effect) effect.SetActive(match);
        return match;
    }

    /// <inheritdoc />
    protected override void OnEnable() => EventDispatcher.AddEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, _onEffectShow);

    /// <inheritdoc />
    protected override void OnDisable() => EventDispatcher.RemoveEvent(GEnum.EventEnum.Event_CricketJar_EffectShow, _onEffectShow);

    private void OnEffectShow(object[] args)
    {
        if (cricketJarEffect is not { IsAlive: true } effect) return;
        bool show = args is { Length: >= 2 } && args[1] is bool b && b && ToInt(args[0]) == (int)cricketDragType;
        effect.SetActive(show);
    }

    private static int? ToInt(object? v) => v switch
    {
        int i => i,
        long l => (int)l,
        double d => (int)d,
        float f => (int)f,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
        _ => null,
    };
}
