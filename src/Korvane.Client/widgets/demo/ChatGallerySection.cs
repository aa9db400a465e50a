using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Input;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

/// <summary>
/// The gallery's chat view: a clipped panel of chat lines whose face codes show as animated faces. The script
/// module fills the lines (and stacks them by the heights they answer); C shows the next messages.
/// </summary>
public sealed class ChatGallerySection : Behaviour
{
    /// <summary>The chat lines shown at once.</summary>
    public const int Lines = 4;

    /// <summary>The frames each face animates over (the atlas has three per face).</summary>
    public const int FaceFrames = 3;

    private readonly List<SymbolsLabel> _labels = new();

    /// <summary>The chat lines.</summary>
    public IReadOnlyList<SymbolsLabel> Labels => _labels;

    /// <summary>Builds the view under a parent at a place and hands its lines to the script.</summary>
    public static ChatGallerySection Build(Transform parent, Vector2 at)
    {
        var view = WidgetGalleryDemo.Ui("ChatView", parent, at);
        var panel = view.AddComponent<Panel>();
        (panel.Depth, panel.Clipping, panel.BaseClipRegion) = (20, PanelClipping.Rect, new Vector4(165f, -210f, 330f, 420f));
        var back = WidgetGalleryDemo.Ui("Back", view.Transform, new Vector2(165f, -210f)).AddComponent<TextureWidget>();
        (back.MainTexture, back.Width, back.Height, back.Depth) = (WidgetGalleryDemo.Solid(new Color(0.1f, 0.12f, 0.18f, 0.9f)), 330f, 420f, 0);
        WidgetGalleryDemo.Label(parent, "chat (C: next)", at + new Vector2(120f, 16f), 3, 18); // above the view's clip
        var section = view.AddComponent<ChatGallerySection>();
        for (int i = 0; i < Lines; i++)
        {
            var line = WidgetGalleryDemo.Ui("Line" + (i + 1), view.Transform, new Vector2(10f, -10f - 56f * i));
            _ = WidgetGalleryDemo.Ui("Bg", line.Transform, Vector2.Zero); // child 0 of a chat line is its own
            var label = line.AddComponent<SymbolsLabel>();
            (label.Width, label.Height, label.FontSize, label.Depth) = (310f, 24f, 20f, 4);
            (label.Fit, label.Alignment, label.Pivot) = (LabelFit.GrowHeight, TextAlignment.Left, new Vector2(0f, 1f));
            section._labels.Add(label);
        }
        return section;
    }

    /// <inheritdoc />
    protected override void OnStart() => Next();

    /// <summary>Asks the script for the next messages.</summary>
    public void Next() => Util.CallMethod(WidgetGalleryDemo.ScriptModule, "ShowChat", _labels.ToArray<object?>());

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.C)) Next();
        // a face placed since the last frame starts its own run of frames
        foreach (var label in _labels)
            foreach (var face in label.m_spriteList)
                if (face.go is { IsAlive: true } go && go.GetComponent<SymbolAnimation>() is { Frames.Count: 0 } animation)
                    animation.SetSpriteList(face.sprite_name, FaceFrames);
    }
}
