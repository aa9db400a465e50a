namespace Korvane.Client.Widgets;

/// <summary>One piece of the home furniture list: its grid id, item id, model path and type.</summary>
public sealed class HomeDecorateItemData
{
    public int homeItemGridID = -1;
    public int homeItemID = -1;
    public string homeItemModelPath = "";
    public int homeItemType = -1;

    /// <summary>Sets all four values.</summary>
    public void InitData(int gridId, int itemId, string modelPath, int type)
    {
        homeItemGridID = gridId;
        homeItemID = itemId;
        homeItemModelPath = modelPath ?? "";
        homeItemType = type;
    }
}

/// <summary>Where a furniture placement stands.</summary>
public enum HomeDecorateStateEnum
{
    HomeDecorate_State_Null = -1,
    HomeDecorate_State_Follow = 1,
    HomeDecorate_State_Setting = 2,
}

/// <summary>Whether the spot under a furniture piece is free (green) or blocked (red).</summary>
public enum HomeDecorateIsPutEnum
{
    IsPut_Null = -1,
    IsPut_Green = 1,
    IsPut_Red = 2,
}
