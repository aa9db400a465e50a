using Korvane.Client.Config;

namespace Korvane.Client.Account.Native;

/// <summary>
/// The first-purchase mark of a product: the preference text under the pending-product key ("-1" when
/// absent) followed by "_firstPay", stored as the integer 1 the first time a purchase of it succeeds.
/// </summary>
public static class FirstPurchaseMark
{
    /// <summary>Stores the mark unless it exists (not flushed at once); answers the key.</summary>
    public static string Mark(string pendingProductKey)
    {
        string key = ToolsPlayerPrefs.GetString(pendingProductKey, "-1") + "_firstPay";
        if (!Korvane.Engine.GameEngine.Current.Store.HasKey(key)) ToolsPlayerPrefs.SetInt(key, 1);
        return key;
    }
}
