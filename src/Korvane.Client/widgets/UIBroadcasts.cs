using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The announcement marquee: queued texts cross a clipped strip from its right edge to its left, one after the
/// other, each repeated its loop count more times (interleaved with the others); the frame shows while texts wait,
/// and the finish callback runs when the queue has run empty.
/// </summary>
public sealed class UIBroadcasts : Behaviour
{
    /// <summary>Seconds a text takes to cross per character (the time the scripts pass is not used).</summary>
    public const float SecondsPerCharacter = 0.5f;

    public SceneObject? BroadcastsObj;
    public SceneObject? BroadcastsShowLabelObj;
    public ScrollView? scrollview;
    public Action? OnLampPlayFinishDelegate;
    public UIBroadcastsData? currData;
    public bool isShow = true;
    public Queue<UIBroadcastsData> lampWaitQueue = new();
    public bool isBegin;

    private Action? _crossed;

    /// <summary>The marquee on an object, added when missing (the scripts' entry point).</summary>
    public static UIBroadcasts Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIBroadcasts>() ?? go.AddComponent<UIBroadcasts>();
    }

    /// <inheritdoc />
    protected override void OnCreate() => BroadcastsObj?.SetActive(false);

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!isBegin && lampWaitQueue.Count == 0) BroadcastsObj?.SetActive(false);
    }

    /// <summary>Queues a text that crosses in half a second per character, shown <paramref name="loopCount"/> more times.</summary>
    public void BroadcastsInit(string text, float time, int loopCount)
    {
        _ = time;
        text ??= "";
        Push(new UIBroadcastsData(text, text.Length * SecondsPerCharacter, loopCount));
    }

    /// <summary>Queues an entry; it starts at once when nothing is crossing.</summary>
    public void Push(UIBroadcastsData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lampWaitQueue.Enqueue(entry);
        if (!isBegin) StartNext();
    }

    /// <summary>Lets the marquee play or not, showing or hiding the frame (a crossing under way goes on).</summary>
    public void SetBroadcastShow(bool show)
    {
        isShow = show;
        if (BroadcastsObj is { IsAlive: true } frame) frame.SetActive(show);
    }

    /// <summary>Empties the queue; a text crossing now finishes its crossing.</summary>
    public void Clear() => lampWaitQueue.Clear();

    private void StartNext()
    {
        if (!isShow || isBegin) return;
        bool waiting = lampWaitQueue.Count > 0;
        if (BroadcastsObj is { IsAlive: true } frame && frame.ActiveSelf != waiting) frame.SetActive(waiting);
        if (!waiting)
        {
            OnLampPlayFinishDelegate?.Invoke();
            return;
        }
        if (BroadcastsShowLabelObj is not { IsAlive: true } template || scrollview is not { IsAlive: true } view)
        {
            Engine.Log.Error("UIBroadcasts: the label template or the scroll view is missing; the marquee cannot show its texts");
            return;
        }
        var entry = lampWaitQueue.Dequeue();
        int n = entry.LampLoopCount;
        entry.LampLoopCount = n - 1;
        if (n > 0) lampWaitQueue.Enqueue(entry);
        isBegin = true;
        Show(entry, UiKit.AddChild(view.SceneObject, template));
    }

    private void Show(UIBroadcastsData entry, SceneObject labelObj)
    {
        currData = entry;
        entry.LampObj = labelObj;
        var label = labelObj.GetComponent<LabelWidget>();
        if (label is not null) label.Text = entry.LampDesc;
        float viewWidth = scrollview!.Panel?.ViewSize.X ?? scrollview.ViewWidth;
        float half = viewWidth / 2f + (label is null ? 0f : TextWidth(label)) / 2f;
        entry.LeftRightBorder = new Vector2(-half, half);
        labelObj.Transform.LocalPosition = new Vector3(half, 0, 0);
        var tween = UiPositionTween.Begin(labelObj, entry.LampTime, new Vector3(-half, 0, 0));
        tween.OnFinished = _crossed ??= Crossed;
    }

    // The label's width as its text lays out (a label wider than its rectangle counts its text).
    private float TextWidth(LabelWidget label)
    {
        float widest = 0f;
        foreach (string line in label.Text.Split('\n'))
            widest = Math.Max(widest, line.Length == 0 ? 0f : Engine.Platform.Render.MeasureText(line, label.FontSize).X);
        return Math.Max(widest, 0f);
    }

    private void Crossed()
    {
        if (currData?.LampObj is { IsAlive: true } done) SceneObject.Destroy(done);
        isBegin = false;
        StartNext();
    }
}
