using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets;

/// <summary>
/// The start screen's logo slides: one texture widget shows each slide in turn, fading it in to alpha 1 and out
/// to 0.2 (to 0 when its close time is 0); after the last slide the exit action runs once.
/// </summary>
public sealed class UILogAnimation : Behaviour
{
    /// <summary>Run once after the last slide.</summary>
    public Action? ExitAction;

    /// <summary>The slides, in order.</summary>
    public List<UILogAnimationData> BgList = new();

    /// <summary>The texture widget on the same object, found when the component is created.</summary>
    public TextureWidget? texture;

    private int _currIndex;
    private bool _isShow;
    private Action<float>? _onStep;
    private Action? _onEnd;

    protected override void OnCreate() => texture = GetComponent<TextureWidget>();

    /// <summary>Shows the current slide (the first one on the first call) and opens it.</summary>
    public void Show()
    {
        if (_currIndex >= BgList.Count)
        {
            // Without a slide to show the start screen would wait for ever: end the slideshow at once instead.
            Engine.Log.Error($"UILogAnimation on '{Name}': no logo slide to show (slide {_currIndex + 1} of {BgList.Count}); the slideshow ends now.");
            ExitAction?.Invoke();
            return;
        }
        var slide = BgList[_currIndex];
        if (texture is not null) texture.MainTexture = slide.BgTex;
        _isShow = true;
        if (slide.ToOpenTime != 0)
        {
            SetAlpha(0f);
            UpdateValue(0f, 1f, slide.ToOpenTime);
        }
        else
        {
            SetAlpha(1f);
            OnTweenEnd();
        }
    }

    /// <summary>Closes the current slide.</summary>
    public void Hide()
    {
        _isShow = false;
        var slide = BgList[_currIndex];
        if (slide.ToCloseTime != 0)
        {
            UpdateValue(1f, 0.2f, slide.ToCloseTime);
        }
        else
        {
            SetAlpha(0f);
            OnTweenEnd();
        }
    }

    /// <summary>One step of a fade: the texture's alpha.</summary>
    public void OnTweenUpdate(float value) => SetAlpha(value);

    /// <summary>The end of a fade: an open slide closes, a closed one gives way to the next slide or to the exit action.</summary>
    public void OnTweenEnd()
    {
        if (_isShow)
        {
            Hide();
            return;
        }
        _currIndex++;
        if (_currIndex < BgList.Count) Show();
        else ExitAction?.Invoke();
    }

    /// <summary>Starts a fade from start to end over time seconds on the texture's object.</summary>
    public void UpdateValue(float start, float end, float time)
    {
        _onStep ??= OnTweenUpdate;
        _onEnd ??= OnTweenEnd;
        ValueTween.Start(texture?.SceneObject ?? SceneObject, start, end, time, _onStep, _onEnd);
    }

    private void SetAlpha(float alpha)
    {
        if (texture is not null) texture.Alpha = alpha;
    }
}
