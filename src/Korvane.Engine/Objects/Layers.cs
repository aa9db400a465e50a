namespace Korvane.Engine;

/// <summary>The 32 layers that scene objects are put on; layer 5 is "UI".</summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;
    /// <summary>The default layer.</summary>
    public const int Default = 0;
    /// <summary>The interface layer (mask 32).</summary>
    public const int UI = 5;
    /// <summary>Buildings: blocks furniture placement.</summary>
    public const int Build = 14;
    /// <summary>Placed furniture.</summary>
    public const int Decoration = 16;
    /// <summary>Boxes and other blockers of furniture placement.</summary>
    public const int Box = 17;
    /// <summary>The walkable ground that placement and clicks follow.</summary>
    public const int Ground = 21;
    /// <summary>World-space icons that take pointer clicks.</summary>
    public const int Icon3D = 30;

    private static readonly string[] s_names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[Build] = "Build";
        names[Decoration] = "Decoration";
        names[Box] = "Box";
        names[Ground] = "Ground";
        names[Icon3D] = "3DIcon";
        return names;
    }

    /// <summary>The name of a layer ("" when unnamed or out of range).</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer (done once at start-up by the game's layer table).</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (s_names) s_names[layer] = name ?? "";
    }

    /// <summary>The bit mask of one layer.</summary>
    public static int Mask(int layer) => (uint)layer < Count ? 1 << layer : 0;
}
