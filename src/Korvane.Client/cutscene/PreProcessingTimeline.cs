using Korvane.Engine;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>
/// Prepares a cutscene's characters when it is put on the director's object: their bone poses start recording,
/// root motion goes on and each gets an initialised idle player. A failure is logged and leaves the rest undone.
/// </summary>
public sealed class PreProcessingTimeline : Behaviour
{
    /// <inheritdoc />
    protected override void OnCreate()
    {
        try
        {
            var director = GetComponent<TimelineDirector>() ?? throw new InvalidOperationException("there is no director on the object");
            var units = TLUtil.GetAllAvatarUnderTimeline(director, true);
            AniamtionTools.InitBoneList(Name, units);
            TLUtil.ApplyRootMotion(director);
            foreach (var unit in units) unit.SceneObject.GetOrAddComponent<TLAnimReplace>().Init();
        }
        catch (Exception e)
        {
            Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "timeline:{0}, error:{1}", Name, e.Message));
        }
    }
}
