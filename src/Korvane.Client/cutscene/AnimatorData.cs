using Korvane.Engine.Animation;

namespace Korvane.Client.Cutscene;

/// <summary>Per avatar model: which override slot its current clip is in and the controller installed on it.</summary>
public sealed class AnimatorData
{
    /// <summary>1 or 2: the slot of the current clip ("other1" for 1, "other2" for 2).</summary>
    public int state;

    /// <summary>The override controller installed on the avatar's animator.</summary>
    public AnimatorController? overrideController;

    /// <summary>The name of the slot <see cref="state"/> stands for.</summary>
    public string SlotName => state == 1 ? "other1" : "other2";
}
