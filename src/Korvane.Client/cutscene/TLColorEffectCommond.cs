using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Quality glow: shows the glow objects of a drawn card's quality, in the lower, upper or centre set.</summary>
public class TLColorEffectCommond : TLBaseCommond
{
    /// <summary>The behaviour every playable is copied from.</summary>
    public TLColorEffectBehviour tmeplete = new();

    /// <summary>The set: 1 lower, 2 upper, 3 centre.</summary>
    public int Type;

    public ExposedReference<SceneObject> BlueUp, BlueDown, PurpleUp, PurpleDown, OrangeUp, OrangeDown, Blue, Purple, Orange;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        var b = (tmeplete ?? new TLColorEffectBehviour()).Copy();
        b.CommondID = this;
        b.Type = Type;
        (b.ERBlueUp, b.ERBlueDown, b.ERPurpleUp, b.ERPurpleDown, b.EROrangeUp, b.EROrangeDown) = (BlueUp, BlueDown, PurpleUp, PurpleDown, OrangeUp, OrangeDown);
        (b.Blue, b.Purple, b.Orange) = (Blue, Purple, Orange);
        Behviour = b;
        return graph.CreatePlayable(b);
    }
}

/// <summary>
/// The quality glow's behaviour: at a play it asks the scripts for the quality of its set and switches the glow
/// objects; in its clip's last 0.3 s it arms itself again for a later play.
/// </summary>
public class TLColorEffectBehviour : TLBaseBehviour
{
    /// <summary>The script module and function that answer the drawn card's quality.</summary>
    public const string QualityModule = "UIDrawCardWindowCtrl", QualityFunction = "GetQuality";

    [Korvane.Engine.Data.NotCopied]
    public TimelineDirector? director;

    public int Type;
    public ExposedReference<SceneObject> ERBlueUp, ERBlueDown, ERPurpleUp, ERPurpleDown, EROrangeUp, EROrangeDown, Blue, Purple, Orange;
    public bool IsStar = true;
    public int nQuality;

    /// <summary>A copy with the same values, for one playable.</summary>
    public TLColorEffectBehviour Copy() => (TLColorEffectBehviour)MemberwiseClone();

    public override void OnPlayableCreated(Playable playable) => director = playable.Graph.Director;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        if (!IsStar) return;
        var d = playable.Graph.Director;
        SceneObject?[] sides = [ERBlueUp.Resolve(d), ERBlueDown.Resolve(d), ERPurpleUp.Resolve(d), ERPurpleDown.Resolve(d), EROrangeUp.Resolve(d), EROrangeDown.Resolve(d)];
        SceneObject?[] centre = [Blue.Resolve(d), Purple.Resolve(d), Orange.Resolve(d)];
        if (IntegerAnswer(Korvane.Client.Frame.Util.CallMethod(QualityModule, QualityFunction, Type), QualityModule + "." + QualityFunction) is { } quality)
        {
            nQuality = quality;
            // Up and down in blue, purple, orange order: up for the upper set (2), down for the lower (1).
            if (Array.TrueForAll(sides, o => o is { IsAlive: true }))
                for (int i = 0; i < sides.Length; i++)
                    sides[i]!.SetActive(Type == (i % 2 == 0 ? 2 : 1) && nQuality == 2 + i / 2);
            if (Array.TrueForAll(centre, o => o is { IsAlive: true }))
                for (int i = 0; i < centre.Length; i++)
                    centre[i]!.SetActive(Type == 3 && nQuality == 2 + i);
        }
        director = playable.Graph.Director;
        IsStar = false;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (TimeLeft(clipData, director) <= 0.3) IsStar = true;
    }
}
