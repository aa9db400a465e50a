namespace Korvane.Client.Cutscene;

/// <summary>The timing of one command clip, as its track registered it when its mixer was built.</summary>
public sealed class ClipData
{
    /// <summary>The clip's start on the timeline, seconds.</summary>
    public double start;

    /// <summary>The clip's end, seconds.</summary>
    public double end;

    /// <summary>The clip's duration, seconds.</summary>
    public double duration;

    /// <summary>The clip's command asset.</summary>
    public TLBaseCommond? commond;
}
