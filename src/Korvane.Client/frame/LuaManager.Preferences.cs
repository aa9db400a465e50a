/*
 * Gives scripts typed getters and setters over one key-value store, ToolsPlayerPrefs, and keeps no
 * copy of the values here. Card-travel positions get a key built from the account number, battle
 * speed and the auto-battle flags use fixed keys, and the other methods pass the caller's key
 * through unchanged. Getters supply 0, an empty string or false as the fallback.
 */
using System.Globalization;
using Korvane.Client.Config;

namespace Korvane.Client.Frame;

// The script preferences: battle and card-travel values that the scripts keep between runs. Every value is
// flushed at once except the card-travel positions, which reach the disk with the store's next flush.
public partial class LuaManager
{
    /// <summary>
    /// Account 42 with axis "X" gives "42_UICardTravelVehicelPosX". The spelling is part of the
    /// stored key, so correcting it would lose sight of positions already saved.
    /// </summary>
    private static string CardTravelKey(int accountId, string axis) =>
        accountId.ToString(CultureInfo.InvariantCulture) + "_UICardTravelVehicelPos" + axis;

    public void SetCardTravelVehiclePosX(int AccountID, float value) => ToolsPlayerPrefs.SetFloat(CardTravelKey(AccountID, "X"), value);

    public float GetCardTravelVehiclePosX(int AccountID) => ToolsPlayerPrefs.GetFloat(CardTravelKey(AccountID, "X"), 0f);

    public void SetCardTravelVehiclePosY(int AccountID, float value) => ToolsPlayerPrefs.SetFloat(CardTravelKey(AccountID, "Y"), value);

    public float GetCardTravelVehiclePosY(int AccountID) => ToolsPlayerPrefs.GetFloat(CardTravelKey(AccountID, "Y"), 0f);

    /// <summary>
    /// The key gets no account prefix, so accounts share the entry unless the caller puts the
    /// account into the key. The final true requests the immediate flush.
    /// </summary>
    public void SetCardTravelParam(string key, string value) => ToolsPlayerPrefs.SetString(key, value, true);

    public string GetCardTravelParam(string key) => ToolsPlayerPrefs.GetString(key, "");

    public void SetCardTravelIntParam(string key, int value) => ToolsPlayerPrefs.SetInt(key, value, true);

    public int GetCardTravelIntParam(string key) => ToolsPlayerPrefs.GetInt(key, 0);

    public void SetBattleSpeed(int speed) => ToolsPlayerPrefs.SetInt("BattleSpeed", speed, true);

    /// <summary>
    /// A result of 0 can mean either a stored 0 or no stored speed.
    /// </summary>
    public int GetBattleSpeed() => ToolsPlayerPrefs.GetInt("BattleSpeed", 0);

    public void SetBattlePreferTransformID(string key, string id) => ToolsPlayerPrefs.SetString(key, id, true);

    public string GetBattlePreferTransformID(string key) => ToolsPlayerPrefs.GetString(key, "");

    public void SetAutoBattleState_PVE(bool isAuto) => SetFlag("AutoBattleState_PVE", isAuto);

    public bool GetAutoBattleState_PVE() => GetFlag("AutoBattleState_PVE");

    public void SetAutoBattleState_PVP(bool isAuto) => SetFlag("AutoBattleState_PVP", isAuto);

    public bool GetAutoBattleState_PVP() => GetFlag("AutoBattleState_PVP");

    public void SetAutoBattleState_TEAM(bool isAuto) => SetFlag("AutoBattleState_TEAM", isAuto);

    public bool GetAutoBattleState_TEAM() => GetFlag("AutoBattleState_TEAM");

    /// <summary>
    /// Makes the same store call as SetCardTravelIntParam, so equal keys overwrite each other.
    /// </summary>
    public void SetContinuousBattleParam(string key, int value) => ToolsPlayerPrefs.SetInt(key, value, true);

    public int GetContinuousBattleParam(string key) => ToolsPlayerPrefs.GetInt(key, 0);

    public void SetContinuousBattleParamStr(string key, string value) => ToolsPlayerPrefs.SetString(key, value, true);

    public string GetContinuousBattleParamStr(string key) => ToolsPlayerPrefs.GetString(key, "");

    /// <summary>
    /// Switching off writes 0 rather than removing the entry; GetFlag relies on this encoding.
    /// </summary>
    private static void SetFlag(string key, bool on) => ToolsPlayerPrefs.SetInt(key, on ? 1 : 0, true);

    // Only a stored 1 reads as true.
    private static bool GetFlag(string key) => ToolsPlayerPrefs.GetInt(key, 0) == 1;
}
