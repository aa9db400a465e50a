/*
 * Turns JSON objects into typed records and, for orders and roles, back into JSON. OrderInfo and
 * GameRoleInfo travel outward: they are built from the scripts' JSON, then AggregateSdk writes
 * them with ToJson for its payment and role calls. UserRecord, ErrorRecord and PayResult travel
 * inward, built by the listener from the SDK's answers, and their ToString gives JSON text for the
 * log. Each constructor takes a null object and then leaves the defaults, because the reads go
 * through RecordFields.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;
using Korvane.Engine.Native;

namespace Korvane.Client.Account.Channels.Belcar.Aggregate;

// The records of the channel-aggregation SDK, read from JSON by field name. A member that is missing or
// of another kind keeps its default, as the SDK's own reader does.

/// <summary>Lenient reads of a record's members.</summary>
internal static class RecordFields
{
    /// <summary>
    /// The kind is checked before GetValue, which would throw on a number: a member holding 5 reads
    /// as empty text, as do a JSON null and a null object.
    /// </summary>
    public static string Text(JsonObject? o, string key) => o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    /// <summary>
    /// Text is not converted, so a member holding "1.5" in quotes reads as 0 while a bare 1.5 reads
    /// as 1.5.
    /// </summary>
    public static double Number(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) ? d : 0;

    /// <summary>
    /// A number that is no whole 32-bit value gives 0 and is neither rounded nor cut: 1.5 and
    /// 3000000000 both read as 0.
    /// </summary>
    public static int Integer(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? n : 0;

    /// <summary>
    /// Culture-free text that parses back to the same double: 0.5 gives "0.5" even where the comma
    /// is the decimal sign.
    /// </summary>
    public static string Number(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>An order of the aggregation SDK.</summary>
public sealed class OrderInfo
{
    /// <summary>
    /// The field names are also the JSON keys, through nameof, in both the constructor and ToJson;
    /// renaming a field changes what is read and what the SDK is sent.
    /// </summary>
    public string goodsID = "", goodsName = "", goodsDesc = "", quantifier = "", cpOrderID = "", callbackUrl = "", extrasParams = "";
    public double price, amount;
    public int count;

    public OrderInfo() { }

    public OrderInfo(JsonObject? o)
    {
        goodsID = RecordFields.Text(o, nameof(goodsID));
        goodsName = RecordFields.Text(o, nameof(goodsName));
        goodsDesc = RecordFields.Text(o, nameof(goodsDesc));
        quantifier = RecordFields.Text(o, nameof(quantifier));
        cpOrderID = RecordFields.Text(o, nameof(cpOrderID));
        callbackUrl = RecordFields.Text(o, nameof(callbackUrl));
        extrasParams = RecordFields.Text(o, nameof(extrasParams));
        price = RecordFields.Number(o, nameof(price));
        amount = RecordFields.Number(o, nameof(amount));
        count = RecordFields.Integer(o, nameof(count));
    }

    /// <summary>
    /// Writes unset members too, so an order read without a price is sent with price 0. The two
    /// amounts and the count go out as JSON numbers, the rest as text.
    /// </summary>
    public string ToJson() => SdkJson.Write(new JsonObject
    {
        [nameof(goodsID)] = goodsID, [nameof(goodsName)] = goodsName, [nameof(goodsDesc)] = goodsDesc, [nameof(quantifier)] = quantifier,
        [nameof(cpOrderID)] = cpOrderID, [nameof(callbackUrl)] = callbackUrl, [nameof(extrasParams)] = extrasParams,
        [nameof(price)] = price, [nameof(amount)] = amount, [nameof(count)] = count,
    });
}

/// <summary>A game role as the aggregation SDK reports it.</summary>
public sealed class GameRoleInfo
{
    /// <summary>
    /// The position of a name here is the index of its value in _values, and the order is also that
    /// of MemberNames and ToJson. A new member needs only a new entry, as the loops and the indexer
    /// work from this array.
    /// </summary>
    private static readonly string[] Keys =
    [
        "serverName", "serverID", "gameRoleName", "gameRoleID", "gameRoleBalance", "vipLevel", "gameRoleLevel", "partyName",
        "roleCreateTime", "fightPower", "profession", "gameRoleGender", "gameRolePower", "partyId", "professionId", "partyRoleId",
        "partyRoleName", "friendlist",
    ];

    /// <summary>
    /// Starts with null slots; both constructors fill each one, so the indexer and ToJson never
    /// meet a null.
    /// </summary>
    private readonly string[] _values = new string[Keys.Length];

    public GameRoleInfo() => Array.Fill(_values, "");

    public GameRoleInfo(JsonObject? o)
    {
        // Only JSON strings are kept: "vipLevel":"5" gives "5", but a bare 5 gives empty text, so
        // the scripts must send levels and balances in quotes.
        for (int i = 0; i < Keys.Length; i++) _values[i] = RecordFields.Text(o, Keys[i]);
    }

    /// <summary>The record's member names, in order.</summary>
    public static IReadOnlyList<string> MemberNames => Keys;

    /// <summary>A member by name ("" when unset).</summary>
    public string this[string key] => _values[Array.IndexOf(Keys, key) is var i and >= 0 ? i : throw new KeyNotFoundException(key)];

    public string ToJson()
    {
        var o = new JsonObject();
        for (int i = 0; i < Keys.Length; i++) o[Keys[i]] = _values[i];
        return SdkJson.Write(o);
    }
}

/// <summary>A signed-in user of the store channel.</summary>
public sealed class UserRecord
{
    public string uid = "", userName = "", token = "";

    public UserRecord(JsonObject? o)
    {
        uid = RecordFields.Text(o, nameof(uid));
        userName = RecordFields.Text(o, nameof(userName));
        token = RecordFields.Text(o, nameof(token));
    }

    /// <summary>The record's text form, the token masked.</summary>
    public override string ToString() => SdkJson.Write(new JsonObject { [nameof(uid)] = uid, [nameof(userName)] = userName, [nameof(token)] = SecretMask.Mask(token) });
}

/// <summary>An error of the aggregation SDK.</summary>
public sealed class ErrorRecord
{
    public string errMsg = "";

    public ErrorRecord(JsonObject? o) => errMsg = RecordFields.Text(o, nameof(errMsg));

    public override string ToString() => SdkJson.Write(new JsonObject { [nameof(errMsg)] = errMsg });
}

/// <summary>The result of a payment.</summary>
public sealed class PayResult
{
    /// <summary>
    /// cpOrderId ends in a small d here, unlike cpOrderID in OrderInfo, and nameof carries each
    /// spelling into the JSON.
    /// </summary>
    public string orderId = "", cpOrderId = "", extraParam = "";

    public PayResult(JsonObject? o)
    {
        orderId = RecordFields.Text(o, nameof(orderId));
        cpOrderId = RecordFields.Text(o, nameof(cpOrderId));
        extraParam = RecordFields.Text(o, nameof(extraParam));
    }

    public override string ToString() =>
        SdkJson.Write(new JsonObject { [nameof(orderId)] = orderId, [nameof(cpOrderId)] = cpOrderId, [nameof(extraParam)] = extraParam });
}
