using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>How a grid fills its lines.</summary>
public enum GridArrangement
{
    /// <summary>Left to right, then the next line below.</summary>
    Horizontal,

    /// <summary>Top to bottom, then the next column to the right.</summary>
    Vertical,
}

/// <summary>Places its children on cells of a fixed size, in child order, starting at its own origin.</summary>
public sealed class Grid : Behaviour
{
    /// <summary>The cell width.</summary>
    public float CellWidth { get; set; } = 200f;

    /// <summary>The cell height.</summary>
    public float CellHeight { get; set; } = 200f;

    /// <summary>Which way the lines run.</summary>
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    /// <summary>Cells per line before the next one starts; 0: one line.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Whether switched-off children are skipped (they take no cell).</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Places the children on their cells.</summary>
    public void Reposition()
    {
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            if (HideInactive && !t.SceneObject.ActiveSelf) continue;
            int along = MaxPerLine > 0 ? n % MaxPerLine : n;
            int line = MaxPerLine > 0 ? n / MaxPerLine : 0;
            float z = t.LocalPosition.Z;
            t.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(along * CellWidth, -line * CellHeight, z)
                : new Vector3(line * CellWidth, -along * CellHeight, z);
            n++;
        }
    }
}
