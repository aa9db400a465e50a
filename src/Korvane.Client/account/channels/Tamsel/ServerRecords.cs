using System.Text.Json.Nodes;
using Korvane.Client.Account.Native;

namespace Korvane.Client.Account.Channels.Tamsel;

/// <summary>One gateway of a server.</summary>
public sealed class GateInfo
{
    public string ip = "";
    public string port = "";

    public GateInfo() { }

    public GateInfo(JsonObject o)
    {
        ip = SdkJson.Text(o, "ip");
        port = SdkJson.Text(o, "port");
    }
}

/// <summary>One server of a zone; servers are ordered by <see cref="sort"/>.</summary>
public sealed class ServerInfo : IComparable
{
    public string id = "";
    public string zoneId = "";
    public string name = "";
    public string tags = "";
    public int online;
    public int sort;
    public GateInfo[] gates = [];

    public ServerInfo() { }

    /// <summary>From a server entry of the list, with one gateway per "gateway_list" entry.</summary>
    public ServerInfo(JsonObject o, string zoneId)
    {
        id = SdkJson.Text(o, "server_id");
        this.zoneId = zoneId;
        name = SdkJson.Text(o, "name");
        tags = SdkJson.Text(o, "tags");
        online = SdkJson.Int(o, "online");
        sort = SdkJson.Int(o, "sort");
        gates = o["gateway_list"] is JsonArray list ? list.OfType<JsonObject>().Select(g => new GateInfo(g)).ToArray() : [];
    }

    /// <summary>By <see cref="sort"/>; anything that is not a server counts as smaller (this one is greater).</summary>
    public int CompareTo(object? obj) => obj is ServerInfo other ? sort.CompareTo(other.sort) : 1;
}

/// <summary>One zone of the server list; zones are ordered by <see cref="sort"/>.</summary>
public sealed class ZoneInfo : IComparable
{
    public string id = "";
    public string name = "";
    public int sort;
    public ServerInfo[] serverList = [];

    public ZoneInfo() { }

    public ZoneInfo(JsonObject o)
    {
        id = SdkJson.Text(o, "zone_id");
        name = SdkJson.Text(o, "name");
        sort = SdkJson.Int(o, "sort");
    }

    /// <summary>By <see cref="sort"/>; anything that is not a zone counts as smaller (this one is greater).</summary>
    public int CompareTo(object? obj) => obj is ZoneInfo other ? sort.CompareTo(other.sort) : 1;
}
