/*
 * Feeds a radial blur to the scripts as four numbers that slide from a start set to an end set.
 * The command copies its settings into a new behaviour, which holds the running values. Each play
 * resets those values, works out one speed per number from the clip's duration and sends the start
 * state. Each later processed frame then moves the numbers by the engine's frame time and sends
 * them again through the same script call.
 */
using System.Globalization;
using Korvane.Engine;
using Korvane.Engine.Maths;
using Korvane.Engine.Timeline;

namespace Korvane.Client.Cutscene;

/// <summary>Radial blur: the scripts' blur moves from its start values to its end values over the clip.</summary>
public class TLRadiaBlurCommond : TLBaseCommond
{
    public bool EnableRadiaBlur = true;
    public float Start_BlurDist, Start_BlurStrength, Start_BlurPositonX, Start_BlurPositionY;
    public float End_BlurDist2, End_BlurStrength2, End_BlurPositonX2, End_BlurPositionY2;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        graph.CreatePlayable(new TLRadiaBlurBehviour
        {
            CommondID = this, EnableRadiaBlur = EnableRadiaBlur,
            Start_BlurDist = Start_BlurDist, Start_BlurStrength = Start_BlurStrength, Start_BlurPositonX = Start_BlurPositonX, Start_BlurPositionY = Start_BlurPositionY,
            End_BlurDist2 = End_BlurDist2, End_BlurStrength2 = End_BlurStrength2, End_BlurPositonX2 = End_BlurPositonX2, End_BlurPositionY2 = End_BlurPositionY2,
        });
}

/// <summary>
/// The radial blur's behaviour: every play starts again from the start values; nothing turns the blur off at
/// the end, so the last values stand until something else changes them.
/// </summary>
public class TLRadiaBlurBehviour : TLBaseBehviour
{
    public bool EnableRadiaBlur = true;
    public float Start_BlurDist, Start_BlurStrength, Start_BlurPositonX, Start_BlurPositionY;
    public float End_BlurDist2, End_BlurStrength2, End_BlurPositonX2, End_BlurPositionY2;
    public float CurBlurDist, CurBlurStrength, CurBlurPositonX, CurBlurPositionY;
    /// <summary>
    /// Units per second, never negative: the direction comes from the end value given to
    /// MoveTowards, not from the speed.
    /// </summary>
    public float blurDistSpeed, blurStrengthSpeed, blurPositonXSpeed, blurPositionYSpeed;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        base.OnPlay(playable, info);
        (CurBlurDist, CurBlurStrength, CurBlurPositonX, CurBlurPositionY) = (Start_BlurDist, Start_BlurStrength, Start_BlurPositonX, Start_BlurPositionY);
        float duration = (float)ClipDuration;
        // Distance over duration, so a move from 0.2 to 0.8 in a 2 second clip gives 0.3 per
        // second; a falling move of the same size gives the same speed.
        blurDistSpeed = MathF.Abs(End_BlurDist2 - Start_BlurDist) / duration;
        blurStrengthSpeed = MathF.Abs(End_BlurStrength2 - Start_BlurStrength) / duration;
        blurPositonXSpeed = MathF.Abs(End_BlurPositonX2 - Start_BlurPositonX) / duration;
        blurPositionYSpeed = MathF.Abs(End_BlurPositionY2 - Start_BlurPositionY) / duration;
        Send();
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        // At time 0 the start values sent by OnPlay stand, and without a running engine there is
        // no frame time to step by.
        if (playable.Time <= 0 || GameEngine.CurrentOrNull is not { } engine) return;
        float dt = engine.Time.Delta;
        // MoveTowards stops at the end value, so a long frame cannot overshoot; at speed 0.3 a 0.1
        // second frame moves the value by 0.03.
        CurBlurDist = Smoothing.MoveTowards(CurBlurDist, End_BlurDist2, blurDistSpeed * dt);
        CurBlurStrength = Smoothing.MoveTowards(CurBlurStrength, End_BlurStrength2, blurStrengthSpeed * dt);
        CurBlurPositonX = Smoothing.MoveTowards(CurBlurPositonX, End_BlurPositonX2, blurPositonXSpeed * dt);
        CurBlurPositionY = Smoothing.MoveTowards(CurBlurPositionY, End_BlurPositionY2, blurPositionYSpeed * dt);
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"CurBlurDist: {CurBlurDist} CurBlurStrength: {CurBlurStrength} CurBlurPositonX: {CurBlurPositonX} CurBlurPositionY: {CurBlurPositionY}"));
        Send();
    }

    private void Send() => CallScript("RadiaBlur", EnableRadiaBlur, CurBlurDist, CurBlurStrength, CurBlurPositonX, CurBlurPositionY);
}
