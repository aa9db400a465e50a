/*
 * Turns the text of a faults file into a list of FaultRule objects, or fails with a
 * FaultFileException at the first error. Load reads the file and hands its text to Parse, which
 * checks the top level and gives each array element to ParseRule. ParseRule looks the action up in
 * a table that says which kind of server it suits and which keys it takes, rejects foreign keys,
 * then reads the values through small typed helpers. Each level catches the exception of the one
 * below and puts its own place in front, as in "faults file f.json: rule 2: "status" must be an
 * integer from 100 to 599".
 */
using System.Text.Json;
using Korvane.DevServer.Login;

namespace Korvane.DevServer.Faults;

/// <summary>
/// Reads fault rules from JSON: <c>{"rules": [ {"action": "status", "path": "/res/**", "status": 503}, ... ]}</c>.
/// Every key is checked: an unknown action, a key that the action does not take or a value out of range
/// is an error naming the rule.
/// </summary>
public static class FaultFile
{
    private static readonly string[] s_commonKeys = ["server", "action", "nth", "times"];
    private static readonly string[] s_httpKeys = ["path", "method"];
    private static readonly string[] s_tcpKeys = ["on"];

    /// <summary>
    /// Tcp is true for actions of the game and battle servers and false for http ones; Keys lists
    /// only what the action takes beyond the common and per-server keys. The lookup is
    /// case-sensitive. A new action needs an entry here and, if it has keys, a case in ParseRule's
    /// switch; without the case its keys would be accepted and then ignored.
    /// </summary>
    private static readonly Dictionary<string, (FaultAction Action, bool Tcp, string[] Keys)> s_actions = new(StringComparer.Ordinal)
    {
        ["status"] = (FaultAction.Status, false, ["status", "body"]),
        ["truncate"] = (FaultAction.Truncate, false, ["bytes"]),
        ["extend"] = (FaultAction.Extend, false, ["bytes"]),
        ["stall"] = (FaultAction.Stall, false, ["seconds", "bytes"]),
        ["ignoreRange"] = (FaultAction.IgnoreRange, false, []),
        ["dropAfter"] = (FaultAction.DropAfter, false, ["bytes"]),
        ["swap"] = (FaultAction.Swap, false, ["with"]),
        ["failFirstAddress"] = (FaultAction.FailFirstAddress, false, ["mode", "lists"]),
        ["push"] = (FaultAction.Push, true, ["count", "size", "frames"]),
        ["burst"] = (FaultAction.Burst, true, ["count", "size"]),
        ["dribble"] = (FaultAction.Dribble, true, ["delayMs", "chunk"]),
        ["dropMidFrame"] = (FaultAction.DropMidFrame, true, ["size"]),
        ["reset"] = (FaultAction.Reset, true, []),
        ["negativeLength"] = (FaultAction.NegativeLength, true, ["length"]),
        ["hugeLength"] = (FaultAction.HugeLength, true, ["length", "bytes"]),
        ["close"] = (FaultAction.Close, true, []),
    };

    /// <summary>Reads a faults file; a missing or unreadable file is a <see cref="FaultFileException"/> too.</summary>
    public static IReadOnlyList<FaultRule> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here as well, since both exceptions derive from
            // IOException.
            throw new FaultFileException($"cannot read faults file {path}: {e.Message}");
        }
        try
        {
            return Parse(text);
        }
        catch (FaultFileException e)
        {
            throw new FaultFileException($"faults file {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts comments and trailing commas. An empty text is invalid JSON and fails, while an
    /// empty "rules" array gives an empty list. One bad rule rejects the whole text, so a caller
    /// never gets part of the rules.
    /// </summary>
    public static IReadOnlyList<FaultRule> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FaultFileException($"not valid JSON: {e.Message}");
        }
        // Elements are readable only until the document is disposed, so the rules must hold plain
        // strings, numbers and finished collections, not elements or lazy queries over them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FaultFileException("the top level must be an object with the key \"rules\"");
            // Runs before the "rules" lookup, so a misspelt key such as "rule" is reported by its
            // name and not as a missing array.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "rules")
                    throw new FaultFileException($"unknown top-level key \"{p.Name}\" (only \"rules\")");
            }
            if (!root.TryGetProperty("rules", out var rules) || rules.ValueKind != JsonValueKind.Array)
                throw new FaultFileException("\"rules\" must be an array");
            var list = new List<FaultRule>();
            int index = 0;
            foreach (var r in rules.EnumerateArray())
            {
                // Raised before parsing, so messages count rules from 1.
                index++;
                try
                {
                    list.Add(ParseRule(r));
                }
                catch (FaultFileException e)
                {
                    throw new FaultFileException($"rule {index}: {e.Message}");
                }
            }
            return list;
        }
    }

    private static FaultRule ParseRule(JsonElement r)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which the
        // callers don't catch; this check has to come first.
        if (r.ValueKind != JsonValueKind.Object)
            throw new FaultFileException("a rule must be an object");
        if (!r.TryGetProperty("action", out var actionEl) || actionEl.ValueKind != JsonValueKind.String)
            throw new FaultFileException("\"action\" (text) is required");
        string actionName = actionEl.GetString()!;
        if (!s_actions.TryGetValue(actionName, out var spec))
            throw new FaultFileException($"unknown action \"{actionName}\" (one of {string.Join(", ", s_actions.Keys)})");

        // Http is the default, so only the frame-server actions must name their server; a guess
        // between game and battle isn't made for them.
        var server = FaultServer.Http;
        if (r.TryGetProperty("server", out var serverEl))
        {
            server = Text(serverEl, "server") switch
            {
                "http" => FaultServer.Http,
                "game" => FaultServer.Game,
                "battle" => FaultServer.Battle,
                var s => throw new FaultFileException($"unknown server \"{s}\" (http, game or battle)"),
            };
        }
        else if (spec.Tcp)
        {
            throw new FaultFileException($"action \"{actionName}\" needs \"server\": \"game\" or \"battle\"");
        }
        // The named server must match the table: "reset" with "http" fails, and so does "status"
        // with "game".
        bool tcp = server != FaultServer.Http;
        if (tcp != spec.Tcp)
            throw new FaultFileException(spec.Tcp
                ? $"action \"{actionName}\" is for the game and battle servers, not http"
                : $"action \"{actionName}\" is for http, not the {server.ToString().ToLowerInvariant()} server");

        // For "status" this gives server, action, nth, times, path, method, status and body; for
        // "reset" it gives server, action, nth, times and on. Later code can therefore read
        // optional keys without asking whether they belong.
        var allowed = new HashSet<string>(s_commonKeys.Concat(tcp ? s_tcpKeys : s_httpKeys).Concat(spec.Keys), StringComparer.Ordinal);
        foreach (var p in r.EnumerateObject())
        {
            if (!allowed.Contains(p.Name))
                throw new FaultFileException($"key \"{p.Name}\" does not belong to action \"{actionName}\"");
        }

        // Optional values that are absent stay null here. Each later step makes a changed copy
        // with "with", so its result has to be assigned back to rule.
        var rule = new FaultRule
        {
            Server = server,
            Action = spec.Action,
            Nth = OptInt(r, "nth", 1, int.MaxValue),
            Times = OptInt(r, "times", 1, int.MaxValue),
        };
        if (!tcp)
        {
            if (r.TryGetProperty("path", out var pathEl))
            {
                string path = Text(pathEl, "path");
                if (path.Length == 0)
                    throw new FaultFileException("\"path\" must not be empty");
                rule = rule with { Path = path };
            }
            // Upper-cased, so "get" in the file becomes "GET".
            if (r.TryGetProperty("method", out var methodEl))
                rule = rule with { Method = Text(methodEl, "method").ToUpperInvariant() };
        }
        else if (r.TryGetProperty("on", out var onEl))
        {
            rule = rule with
            {
                On = Text(onEl, "on") switch
                {
                    "connect" => TcpTrigger.Connect,
                    "frame" => TcpTrigger.Frame,
                    var s => throw new FaultFileException($"unknown \"on\" value \"{s}\" (connect or frame)"),
                },
            };
        }

        // Reads the keys that belong to the action alone. IgnoreRange, Reset and Close take none
        // and have no case, so their rule is already complete.
        switch (spec.Action)
        {
            case FaultAction.Status:
                // OptInt gives null only for an absent key, and the ?? turns that into an error,
                // which makes "status" required while "body" stays optional.
                rule = rule with
                {
                    StatusCode = OptInt(r, "status", 100, 599) ?? throw new FaultFileException("\"status\" (100 to 599) is required"),
                    Body = r.TryGetProperty("body", out var b) ? Text(b, "body") : null,
                };
                break;
            case FaultAction.Truncate or FaultAction.DropAfter:
                rule = rule with { Bytes = OptLong(r, "bytes", 0) };
                break;
            // Starts at 1 where truncate and dropAfter allow 0, so an extension by nothing is
            // refused.
            case FaultAction.Extend:
                rule = rule with { Bytes = OptLong(r, "bytes", 1) };
                break;
            case FaultAction.Stall:
                // The kind is tested before TryGetDouble because that call throws on a value that
                // isn't a number. Fractions are allowed: 0.5 passes, 0 and 3601 don't.
                if (!r.TryGetProperty("seconds", out var secEl) || secEl.ValueKind != JsonValueKind.Number
                    || !secEl.TryGetDouble(out double sec) || sec <= 0 || sec > 3600)
                    throw new FaultFileException("\"seconds\" (a number above 0, at most 3600) is required");
                rule = rule with { Seconds = sec, Bytes = OptLong(r, "bytes", 0) };
                break;
            case FaultAction.Swap:
                if (!r.TryGetProperty("with", out var withEl))
                    throw new FaultFileException("\"with\" (a path under the served root) is required");
                string with = Text(withEl, "with");
                if (with.Length == 0)
                    throw new FaultFileException("\"with\" must not be empty");
                rule = rule with { With = with };
                break;
            case FaultAction.FailFirstAddress:
                if (r.TryGetProperty("mode", out var modeEl))
                {
                    rule = rule with
                    {
                        Mode = Text(modeEl, "mode") switch
                        {
                            "status500" => FailMode.Status500,
                            "refuse" => FailMode.Refuse,
                            "hang" => FailMode.Hang,
                            var s => throw new FaultFileException($"unknown mode \"{s}\" (status500, refuse or hang)"),
                        },
                    };
                }
                if (r.TryGetProperty("lists", out var listsEl))
                {
                    if (listsEl.ValueKind != JsonValueKind.Array)
                        throw new FaultFileException("\"lists\" must be an array of check-in answer keys");
                    var names = new List<string>();
                    foreach (var e in listsEl.EnumerateArray())
                    {
                        string name = Text(e, "lists");
                        // Names are compared with the keys the check-in answer declares, so a
                        // misspelt list is an error here and not a rule without effect.
                        if (!CheckInAnswer.ListKeys.Contains(name))
                            throw new FaultFileException($"\"{name}\" is not a URL list of the check-in answer ({string.Join(", ", CheckInAnswer.ListKeys)})");
                        names.Add(name);
                    }
                    rule = rule with { Lists = names };
                }
                break;
            case FaultAction.Push:
                // 16 << 20 is 16,777,216 bytes, the same figure as the default MaxFrameBytes in
                // DevServerOptions.
                rule = rule with { Count = OptInt(r, "count", 1, 100_000), Size = OptInt(r, "size", 0, 16 << 20) };
                if (r.TryGetProperty("frames", out var framesEl))
                {
                    if (framesEl.ValueKind != JsonValueKind.Array)
                        throw new FaultFileException("\"frames\" must be an array of texts");
                    // ToArray runs the query now: a text of the wrong kind then fails inside this
                    // rule's error handling, and nothing reads the document after its disposal.
                    rule = rule with { Frames = framesEl.EnumerateArray().Select(e => Text(e, "frames")).ToArray() };
                }
                break;
            case FaultAction.Burst:
                rule = rule with { Count = OptInt(r, "count", 1, 100_000), Size = OptInt(r, "size", 0, 16 << 20) };
                break;
            case FaultAction.Dribble:
                // A delay of 0 is allowed, but a chunk has at least 1 byte and at most 1 << 20,
                // which is 1,048,576.
                rule = rule with { DelayMs = OptInt(r, "delayMs", 0, 10_000), Chunk = OptInt(r, "chunk", 1, 1 << 20) };
                break;
            case FaultAction.DropMidFrame:
                rule = rule with { Size = OptInt(r, "size", 2, 16 << 20) };
                break;
            case FaultAction.NegativeLength:
                // Only lengths below zero pass, from int.MinValue to -1; hugeLength below takes
                // the positive side, from 1 to int.MaxValue.
                rule = rule with { Length = OptInt(r, "length", int.MinValue, -1) };
                break;
            case FaultAction.HugeLength:
                rule = rule with { Length = OptInt(r, "length", 1, int.MaxValue), Bytes = OptLong(r, "bytes", 0) };
                break;
        }
        return rule;
    }

    /// <summary>
    /// Numbers, booleans and JSON null are refused, not converted. An empty text passes, so callers
    /// that can't use one check for it themselves.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FaultFileException($"\"{key}\" must be text");

    /// <summary>
    /// Null means the key is absent; a key that is present must hold a whole number in the range,
    /// both ends included. With 1 to 100000, the values 1 and 100000 pass, while 0, 1.5, "5" and
    /// JSON null are errors.
    /// </summary>
    private static int? OptInt(JsonElement r, string key, int min, int max)
    {
        if (!r.TryGetProperty(key, out var e))
            return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < min || v > max)
            throw new FaultFileException($"\"{key}\" must be an integer from {min} to {max}");
        return v;
    }

    /// <summary>
    /// As OptInt, but for byte counts beyond the int range, with only a lower limit; a number too
    /// big for a long fails with the same message.
    /// </summary>
    private static long? OptLong(JsonElement r, string key, long min)
    {
        if (!r.TryGetProperty(key, out var e))
            return null;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v) || v < min)
            throw new FaultFileException($"\"{key}\" must be an integer of at least {min}");
        return v;
    }
}
