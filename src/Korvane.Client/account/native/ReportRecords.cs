/*
 * Turns zone, role creation and payment values into JSON texts. The static builders at the end
 * copy their arguments into a fresh record, whose ToJson puts the fields into a new JsonObject and
 * hands it to SdkJson.Write, so all three share its writer options. No state is kept between
 * calls, and no value is checked on the way.
 */
using System.Text.Json.Nodes;

namespace Korvane.Client.Account.Native;

// The report records the switchboard builds after zone reports and role creation. They have no
// consumer; their JSON keys are the field names, in this order.

/// <summary>A zone report.</summary>
public sealed class NotifyZoneData
{
    public string RoleId = "";
    public string RoleName = "";
    public string CpServerId = "";
    public string CpServerName = "";
    /// <summary>
    /// Kept as text, so a level of 3 is written as "3" in quotes, unlike the numeric RoleLevel of
    /// the role creation record.
    /// </summary>
    public string VipLv = "";

    /// <summary>
    /// The keys come from nameof, so renaming a field also renames its key in the output; the order
    /// of the initialiser sets the order of the members.
    /// </summary>
    public string ToJson() => SdkJson.Write(new JsonObject
    {
        [nameof(RoleId)] = RoleId, [nameof(RoleName)] = RoleName, [nameof(CpServerId)] = CpServerId,
        [nameof(CpServerName)] = CpServerName, [nameof(VipLv)] = VipLv,
    });
}

/// <summary>A role creation report.</summary>
public sealed class CreatRoleData
{
    public string RoleId = "";
    public string RoleName = "";
    /// <summary>
    /// An int, so it is written as a bare number; a record where it was not set gives 0.
    /// </summary>
    public int RoleLevel;
    public string RoleCreateTime = "";

    public string ToJson() => SdkJson.Write(new JsonObject
    {
        [nameof(RoleId)] = RoleId, [nameof(RoleName)] = RoleName, [nameof(RoleLevel)] = RoleLevel, [nameof(RoleCreateTime)] = RoleCreateTime,
    });
}

/// <summary>A payment report.</summary>
public sealed class PayData
{
    public long Uid;
    public string Username = "";
    /// <summary>
    /// May stay null, and the member is then still written, as a JSON null, rather than left out.
    /// </summary>
    public string? Role;
    public int TotalFee;
    public int GameMoney;
    public string OutTradeNo = "";
    public string Subject = "";
    public string Body = "";
    public string ExtensionInfo = "";
    public string NotifyUrl = "";
    public string OrderSign = "";
    public string ExcelRoleId = "";
    public string Identifier = "";

    /// <summary>
    /// A new field reaches the JSON only when it is also added to this list.
    /// </summary>
    public string ToJson() => SdkJson.Write(new JsonObject
    {
        [nameof(Uid)] = Uid, [nameof(Username)] = Username, [nameof(Role)] = Role, [nameof(TotalFee)] = TotalFee,
        [nameof(GameMoney)] = GameMoney, [nameof(OutTradeNo)] = OutTradeNo, [nameof(Subject)] = Subject, [nameof(Body)] = Body,
        [nameof(ExtensionInfo)] = ExtensionInfo, [nameof(NotifyUrl)] = NotifyUrl, [nameof(OrderSign)] = OrderSign,
        [nameof(ExcelRoleId)] = ExcelRoleId, [nameof(Identifier)] = Identifier,
    });
}

/// <summary>Builders of the report records' JSON.</summary>
public static class SdkLogJson
{
    public static string GetNotifyZoneJson(string roleId, string roleName, string cpServerId, string cpServerName, string vipLv) =>
        new NotifyZoneData { RoleId = roleId, RoleName = roleName, CpServerId = cpServerId, CpServerName = cpServerName, VipLv = vipLv }.ToJson();

    /// <summary>
    /// The name comes before the id here, the reverse of GetNotifyZoneJson; both are strings, so
    /// swapped arguments would compile.
    /// </summary>
    public static string GetCreatRoleJson(string roleName, string roleId, int level, string roleCreateTime) =>
        new CreatRoleData { RoleName = roleName, RoleId = roleId, RoleLevel = level, RoleCreateTime = roleCreateTime }.ToJson();

    public static string GetPayJson(long uid, string username, string role, int totalFee, int gameMoney, string outTradeNo, string subject,
        string body, string extensionInfo, string notifyUrl, string orderSign, string excelRoleId, string identifier) =>
        new PayData
        {
            Uid = uid, Username = username, Role = role, TotalFee = totalFee, GameMoney = gameMoney, OutTradeNo = outTradeNo,
            Subject = subject, Body = body, ExtensionInfo = extensionInfo, NotifyUrl = notifyUrl, OrderSign = orderSign,
            ExcelRoleId = excelRoleId, Identifier = identifier,
        }.ToJson();
}
