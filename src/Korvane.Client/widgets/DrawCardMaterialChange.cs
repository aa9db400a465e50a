/*
 * Turns a card's quality number into a pair of materials and hands both to the object's skinned
 * mesh renderer in one assignment.
 */
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Widgets;

/// <summary>Switches a card model's two materials by card quality: 3 blue, 4 purple, 5 orange, anything else white.</summary>
public sealed class DrawCardMaterialChange : Behaviour
{
    public Material? matWhite;
    public Material? matWhitePbr;
    public Material? matBlue;
    public Material? matBluePbr;
    public Material? matPurple;
    public Material? matPurplePbr;
    public Material? matOrange;
    public Material? matOrangePbr;
    /// <summary>
    /// Both slots are refilled on each call, plain material in 0 and its Pbr partner in 1, so no
    /// earlier quality lingers.
    /// </summary>
    private readonly Material?[] _matArray = new Material?[2];

    public void MaterialChange(int qualityIndex)
    {
        (_matArray[0], _matArray[1]) = qualityIndex switch
        {
            3 => (matBlue, matBluePbr),
            4 => (matPurple, matPurplePbr),
            5 => (matOrange, matOrangePbr),
            _ => (matWhite, matWhitePbr),
        };
        // Without such a renderer the chosen pair is not applied, and a renderer added later needs
        // another call.
        if (GetComponent<SkinnedMeshRenderer>() is { } renderer) renderer.SharedMaterials = _matArray;
    }
}
