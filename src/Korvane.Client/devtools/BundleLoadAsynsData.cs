namespace Korvane.Client.DevTools;

/// <summary>
/// One queued request of the bundle load test: the bundle path below the platform folder (without extension),
/// the callback that takes the loaded template (null for scenes and failures), and whether it is a scene.
/// </summary>
public sealed record BundleLoadAsynsData(string AssetName, Action<object?>? AsynsCallBack, bool IsScene);
