using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Tamsel;

/// <summary>One product of the publisher's product list.</summary>
public sealed class ProductInfo
{
    public string productId = "";
    public string channelProductId = "";
    public double price;
    public string name = "";
    public string icon = "";

    public ProductInfo() { }

    public ProductInfo(JsonObject o)
    {
        icon = SdkJson.Text(o, "icon");
        productId = SdkJson.Text(o, "product_id");
        channelProductId = SdkJson.Text(o, "channel_product_id");
        name = SdkJson.Text(o, "name");
        price = SdkJson.Double(o, "price");
    }
}

/// <summary>A payment request built by the switchboard for the publisher SDK.</summary>
public sealed class PayInfo
{
    public string serverId = "";
    public string serverName = "";
    public string roleId = "";
    public string roleName = "";
    public string productId = "";
    public string channelProductId = "";
    public string productName = "";
    public double productPrice;
    public string gameOrder = "";
    public string extra = "";

    /// <summary>The request as JSON, in the publisher's key order.</summary>
    public string toString() => SdkJson.Write(new JsonObject
    {
        ["server_id"] = serverId, ["server_name"] = serverName, ["role_id"] = roleId, ["role_name"] = roleName,
        ["product_id"] = productId, ["channel_product_id"] = channelProductId, ["product_name"] = productName,
        ["game_price"] = productPrice, ["game_order"] = gameOrder, ["extra"] = extra,
    });

    public override string ToString() => toString();
}

/// <summary>A payment success; it carries nothing.</summary>
public sealed class PaySuccessInfo;

/// <summary>A share request built by the switchboard.</summary>
public sealed class ShareInfo
{
    public string title = "";
    public string content = "";
    public string targetUrl = "";
    public string image = "";
    public string video = "";
    public string extra = "";

    /// <summary>The request as JSON.</summary>
    public string toString() => SdkJson.Write(new JsonObject
    {
        ["title"] = title, ["content"] = content, ["targetUrl"] = targetUrl, ["image"] = image, ["video"] = video, ["extra"] = extra,
    });

    public override string ToString() => toString();
}

/// <summary>A share platform with its icon; nothing uses it.</summary>
public sealed class SharePlatformInfo
{
    public string sharePlatformID = "";
    public object? icon;
}

/// <summary>The kinds of account binding.</summary>
public enum BindType
{
    email = 1,
    apple = 2,
    facebook = 3,
}

/// <summary>An account binding; nothing uses it.</summary>
public sealed class BindInfo
{
    public BindType type;
}
