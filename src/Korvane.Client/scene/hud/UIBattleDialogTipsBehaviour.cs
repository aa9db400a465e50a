using Korvane.Client.Config;
using Korvane.Engine.Data;

namespace Korvane.Client.Scene.Hud;

/// <summary>One column of speech bubbles over a battle unit, each at its own x offset, pooled and stacked as the combat text is.</summary>
public sealed class UIBattleDialogTipsBehaviour : HudFollowBehaviour
{
    public AnimationCurveAsset? yOffsetCurve_Dialog, xOffsetCurve_Dialog, alphaCurve_Dialog, normalScaleCurve_Dialog;
    public float maxHeight_Dialog;
    public Template? DialogInfoPrefab;

    private HudColumn<UIBattleDialogEntry>? _dialog;

    /// <summary>The bubble column.</summary>
    public HudColumn<UIBattleDialogEntry> Dialog => _dialog ??= new(ENTRYTYPE.DIALOGTIPS, static () => new UIBattleDialogEntry(),
        (e, parent) => e.InitObj(DialogInfoPrefab!, parent));

    /// <summary>How many bubbles the column has made; the next new one is named by it.</summary>
    public int DialogCounter => _dialog?.Counter ?? 0;

    /// <summary>Adds a bubble with the text.</summary>
    public void AddDialogInfo(string? dialog)
    {
        if (DialogInfoPrefab is null && Dialog.Pool.Count == 0)
        {
            Engine.Log.Error($"UIBattleDialogTipsBehaviour: '{SceneObject.Name}' has no bubble template; \"{dialog}\" is not shown.");
            return;
        }
        Dialog.SetCurves(xOffsetCurve_Dialog?.Curve, yOffsetCurve_Dialog?.Curve, alphaCurve_Dialog?.Curve, normalScaleCurve_Dialog?.Curve, null);
        int made = DialogCounter;
        var entry = Dialog.Take(Now, Transform);
        // Unlike the tips, a new bubble keeps its template's scale until its first update.
        if (Dialog.Counter != made) entry.SetObjScale(entry.TemplateScale);
        entry.Show();
        entry.stay = 0f;
        entry.SetLabelValue(dialog);
        Dialog.Sort();
    }

    protected override void UpdateColumns(float now)
    {
        if (_dialog is not { } dialog) return;
        dialog.Update(now);
        dialog.Stack(0f, maxHeight_Dialog);
    }
}
