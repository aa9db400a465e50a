/*
 * Routes HTTP requests to resource files, JSON answers, small pages and deliberate failures. Map
 * registers FaultMiddleware ahead of the handlers, and for each request the middleware picks at
 * most one fault rule. It carries out a status fault or an early stall itself and leaves other
 * rules in the request's items, where AnswerWriter finds them when a handler writes its body. A
 * body written past AnswerWriter therefore escapes the body faults. State that outlives a request
 * sits on the host: the fault set, the request records and the last device record. The stopping
 * token ends stalls and hangs when the server shuts down.
 */
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvane.DevServer.Faults;
using Korvane.DevServer.Login;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korvane.DevServer.Http;

/// <summary>The HTTP side of the dev server: the fault middleware, the served tree, check-in and the login road.</summary>
internal sealed class HttpEndpoints(DevServerHost host, CancellationToken stopping)
{
    private const string Json = "application/json; charset=utf-8";
    private const string PlainText = "text/plain; charset=utf-8";
    private const string Html = "text/html; charset=utf-8";
    private const string Xml = "application/xml; charset=utf-8";
    /// <summary>
    /// Upper bound on a hanging request; after it the connection is dropped even if the client is
    /// still waiting.
    /// </summary>
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromMinutes(10);
    private static readonly JsonSerializerOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void Map(WebApplication app)
    {
        // Has to run before the handlers, because they read the chosen rule from the request while
        // writing their answers.
        app.Use(FaultMiddleware);

        app.MapMethods(DevServerPaths.Resources + "/{**path}", [HttpMethods.Get, HttpMethods.Head], ServeFile);

        app.MapPost(DevServerPaths.CheckIn, CheckIn);
        // The method groups bind to the object that host.Login holds while Map runs, whereas the
        // lambdas further down read host.Settings anew at each request. The Notice path is mapped
        // twice: a POST gets the login JSON, a GET the HTML page.
        MapLogin(app, DevServerPaths.Notice, "loginNoticeData", host.Login.Notice);
        MapLogin(app, DevServerPaths.Queue, "checkData", host.Login.Queue);
        MapLogin(app, DevServerPaths.ServerState, "request", host.Login.ServerState);
        MapLogin(app, DevServerPaths.Register, "registerData", host.Login.Register);
        MapLogin(app, DevServerPaths.Login, "loginData", host.Login.Login);
        MapLogin(app, DevServerPaths.ChannelLogin, "loginData", host.Login.ChannelLogin);
        MapLogin(app, DevServerPaths.ServerPoll, "pollingData", host.Login.ServerPoll);
        // The posted body is not read; the answer is fixed.
        app.MapPost(DevServerPaths.SdkLog, ctx => AnswerJson(ctx, new JsonObject { ["code"] = 0, ["msg"] = "ok" }));

        app.MapGet(DevServerPaths.Agreement, ctx => AnswerWriter.TextAsync(ctx, 200, PlainText, host.Settings.AgreementText, stopping));
        app.MapGet(DevServerPaths.Notice, ctx => AnswerWriter.TextAsync(ctx, 200, Html, NoticePage(host.Settings.NoticeTitle, host.Settings.NoticeText), stopping));
        app.MapGet(DevServerPaths.Missing, ctx => AnswerWriter.TextAsync(ctx, 404, Html, Page("404", "There is no page here."), stopping));
        app.MapGet(DevServerPaths.DownPages, ctx => AnswerWriter.TextAsync(ctx, 200, Xml, DownPages(host.BaseUrl), stopping));
        app.MapMethods(DevServerPaths.ApkPage, [HttpMethods.Get, HttpMethods.Head], ServePackage);

        // Map accepts any HTTP method and the catch-all any suffix, so whatever a client appends
        // to this base address still ends in the 500.
        app.Map(DevServerPaths.Fail500 + "/{**rest}", ctx => AnswerWriter.TextAsync(ctx, 500, PlainText, "injected failure\n", stopping));
        app.Map(DevServerPaths.Fail500, ctx => AnswerWriter.TextAsync(ctx, 500, PlainText, "injected failure\n", stopping));
        app.Map(DevServerPaths.Hang + "/{**rest}", Hang);
        app.Map(DevServerPaths.Hang, Hang);

        app.MapPut(DevServerPaths.ControlFaults, PutFaults);
        app.MapDelete(DevServerPaths.ControlFaults, ctx =>
        {
            host.Faults.Clear();
            return AnswerJson(ctx, new JsonObject { ["rules"] = 0 });
        });
        app.MapPost(DevServerPaths.ControlPush, Push);
    }

    /// <summary>The download-page list: the page for the channel ids that have one (24 and -24), both this server's package page.</summary>
    public static string DownPages(string baseUrl) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<objects>\n"
        + $"  <DownConfigXmlData><Id>24</Id><Url>{baseUrl}{DevServerPaths.ApkPage}</Url></DownConfigXmlData>\n"
        + $"  <DownConfigXmlData><Id>-24</Id><Url>{baseUrl}{DevServerPaths.ApkPage}</Url></DownConfigXmlData>\n"
        + "</objects>\n";

    /// <summary>
    /// Wraps each request: chooses the rule, runs the handler, turns exceptions into a 500 or a
    /// drop, and logs the outcome. Begin is paired with End in the finally block, so a request is
    /// recorded whichever way it finishes.
    /// </summary>
    private async Task FaultMiddleware(HttpContext ctx, RequestDelegate next)
    {
        string method = ctx.Request.Method;
        string path = ctx.Request.Path.Value ?? "/";
        string? range = ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null;
        long sequence = host.Requests.Begin();
        FaultRule? rule = null;
        try
        {
            // Requests under these prefixes are never matched, so even a "**" rule neither
            // disturbs them nor has its count advanced by them.
            bool control = path.StartsWith("/_dev/", StringComparison.Ordinal) || path.StartsWith("/_fault/", StringComparison.Ordinal);
            rule = control ? null : host.Faults.MatchHttp(method, path);
            if (rule?.Action == FaultAction.Status)
            {
                // The value is present because FaultSet.Validate refuses a status rule without a
                // code from 100 to 599. Returning from this branch keeps the handler from running.
                ctx.Response.StatusCode = rule.StatusCode!.Value;
                ctx.Response.ContentType = PlainText;
                byte[] body = System.Text.Encoding.UTF8.GetBytes(rule.Body ?? "");
                // Set for HEAD too, which reports the length a GET would have and sends no body.
                ctx.Response.ContentLength = body.Length;
                if (!HttpMethods.IsHead(method))
                    await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
                return;
            }
            // A stall with no bytes before it happens here, ahead of the handler. With Bytes above
            // 0 the rule goes on to AnswerWriter, which sends that many bytes first and then
            // waits.
            if (rule?.Action == FaultAction.Stall && (rule.Bytes ?? 0) == 0)
            {
                if (!await AnswerWriter.StallAsync(ctx, rule, stopping))
                    return;
                // The stall is over, so the handler answers as if no rule applied. The local
                // variable keeps the rule, and the log still names it.
                AnswerWriter.SetFault(ctx, null);
            }
            else
            {
                AnswerWriter.SetFault(ctx, rule);
            }
            await next(ctx);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away or the connection was dropped on purpose.
        }
        catch (Exception e)
        {
            // Cancellation and I/O errors also land here when the request was not aborted, for
            // example when a file shrinks while it is being sent.
            Console.Error.WriteLine($"dev server: {method} {path} failed: {e.GetType().Name}: {e.Message}");
            // Once the headers are out the status can no longer change, so breaking the connection
            // is the only way left to show the client that the answer failed.
            if (!ctx.Response.HasStarted)
                ctx.Response.StatusCode = 500;
            else
                AnswerWriter.Drop(ctx);
        }
        finally
        {
            // Also true when the client left by itself. DropAfter sets only the mark and does not
            // abort, so the abort token alone would not reveal it.
            bool aborted = AnswerWriter.WasDropped(ctx);
            // A request dropped before its handler set a status, such as a hang, is recorded with
            // the default 200 and the dropped flag.
            int status = ctx.Response.StatusCode;
            host.Log?.WriteLine($"http {method} {path}{(range is null ? "" : " [" + range + "]")} -> {status}"
                + (rule is null ? "" : $" fault={rule.Action}") + (aborted ? " (dropped)" : ""));
            // A FailFirstAddress rule is not named here: MatchHttp skips that action, and CheckIn
            // looks it up separately.
            host.Requests.End(new RequestRecord(sequence, method, path, range, status, rule?.Action.ToString(), aborted));
        }
    }

    /// <summary>The package page: the package file when one is set (ranges and faults as under the tree), else the text page.</summary>
    private Task ServePackage(HttpContext ctx)
    {
        // Existence is tested at each request, so the answer follows the file appearing or
        // disappearing while the server runs.
        if (host.Settings.ApkPackageFile is { } package && File.Exists(package))
            return ServeBytes(ctx, package, AnswerWriter.GetFault(ctx));
        return AnswerWriter.TextAsync(ctx, 200, Html, Page("Korvane", $"A new application version is required: {host.Settings.ApkVersion}"), stopping);
    }

    private Task ServeFile(HttpContext ctx)
    {
        string rel = ctx.Request.RouteValues["path"] as string ?? "";
        var rule = AnswerWriter.GetFault(ctx);
        // This replacement is looked at before any swap, so a Swap rule does not change this path
        // while the replacement file exists; the other body faults still apply.
        if (rel == StaticTree.Platform + "/version.xml" && host.Settings.VersionXmlFile is { } versionXml && File.Exists(versionXml))
            return ServeBytes(ctx, versionXml, rule);
        // With is non-empty for a Swap rule, as FaultSet.Validate requires. The requested path
        // must resolve as well, so a swap cannot make a missing file appear to exist.
        string? file = host.Tree.Resolve(rule?.Action == FaultAction.Swap ? rule.With! : rel);
        if (file is null || (rule?.Action == FaultAction.Swap && host.Tree.Resolve(rel) is null))
        {
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        }
        return ServeBytes(ctx, file, rule);
    }

    // A file's bytes: HEAD, a whole GET or one byte range, with the fault rule in force.
    private async Task ServeBytes(HttpContext ctx, string file, FaultRule? rule)
    {
        // Ranges, Content-Range and Content-Length all derive from this one reading of the length.
        long length = new FileInfo(file).Length;
        var response = ctx.Response;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = ContentTypeOf(file);
        // A null header parses as Whole, so IgnoreRange yields a 200 with the full content.
        string? rangeHeader = rule?.Action == FaultAction.IgnoreRange ? null : ctx.Request.Headers.Range.ToString();
        // For a length of 1000, "bytes=200-299" gives start 200 and length 100, "bytes=-100" gives
        // 900-999, "bytes=900-2000" is cut to 900-999, and "bytes=1000-" is unsatisfiable. An
        // empty file satisfies no range.
        var outcome = ByteRange.Parse(rangeHeader, length, out var range);
        if (outcome == ByteRange.Outcome.Unsatisfiable)
        {
            // Returns without going through AnswerWriter, so body faults do not touch a 416.
            response.StatusCode = 416;
            response.Headers.ContentRange = $"bytes */{length}";
            response.ContentLength = 0;
            return;
        }
        if (outcome == ByteRange.Outcome.Partial)
        {
            // Body faults work on the slice: Truncate without Bytes sends 50 bytes of a 100-byte
            // range, while Content-Range still announces all 100.
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{length}";
            await AnswerWriter.FileAsync(ctx, file, range.Start, range.Length, stopping);
            return;
        }
        response.StatusCode = 200;
        await AnswerWriter.FileAsync(ctx, file, 0, length, stopping);
    }

    private async Task CheckIn(HttpContext ctx)
    {
        string? device = await FormFieldAsync(ctx, "request");
        if (device is null)
            return;
        if (!IsJsonObject(device))
        {
            await AnswerWriter.TextAsync(ctx, 400, PlainText, "form field \"request\" is not a JSON object\n", stopping);
            return;
        }
        // Stored only after the check above, so it holds the text of a JSON object; each later
        // check-in overwrites it.
        host.LastDeviceRecord = device;
        // Asked only for a well-formed check-in, so a refused one does not use up a rule's Nth or
        // Times count.
        var fail = host.Faults.MatchCheckIn(ctx.Request.Method, ctx.Request.Path.Value ?? "/");
        var answer = CheckInAnswer.Build(host.Settings, host.ResourceVersionName(), host.BaseUrl, host.RefusingBaseUrl, fail);
        await AnswerJson(ctx, answer);
    }

    /// <summary>
    /// The field's text is handed over without the JSON check that CheckIn makes. An exception from
    /// the delegate reaches FaultMiddleware and becomes a 500.
    /// </summary>
    private void MapLogin(WebApplication app, string path, string field, Func<string, JsonObject> answer) =>
        app.MapPost(path, async ctx =>
        {
            string? json = await FormFieldAsync(ctx, field);
            if (json is not null)
                await AnswerJson(ctx, answer(json));
        });

    /// <summary>The one form field of a request; null after answering 400 when it is missing.</summary>
    private async Task<string?> FormFieldAsync(HttpContext ctx, string field)
    {
        if (ctx.Request.HasFormContentType)
        {
            try
            {
                // Only the first value of a repeated field counts, and an empty string still
                // counts as present.
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
                if (form.TryGetValue(field, out var values) && values.Count > 0 && values[0] is { } value)
                    return value;
            }
            catch (InvalidDataException)
            {
                // A form body that cannot be read is answered like a missing field.
            }
        }
        // The null returned next tells the caller that the answer is already written and that it
        // must not write another.
        await AnswerWriter.TextAsync(ctx, 400, PlainText, $"expected a form with the field \"{field}\"\n", stopping);
        return null;
    }

    /// <summary>
    /// Goes through AnswerWriter, so truncation, drops and stalls apply to JSON answers as well.
    /// </summary>
    private Task AnswerJson(HttpContext ctx, JsonObject answer) =>
        AnswerWriter.TextAsync(ctx, 200, Json, answer.ToJsonString(s_jsonOptions), stopping);

    private async Task Hang(HttpContext ctx)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try
        {
            await Task.Delay(s_hangLimit, linked.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // Reached after the time limit, a client that left or a server stop alike; no status or
        // body is written in any of these cases.
        AnswerWriter.Drop(ctx);
    }

    private async Task PutFaults(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        string text = await reader.ReadToEndAsync(ctx.RequestAborted);
        try
        {
            // Parse and Set both report through FaultFileException. Set checks all the rules
            // before replacing any, so a refused body leaves the current rules and their counts as
            // they were.
            host.Faults.Set(FaultFile.Parse(text));
        }
        catch (FaultFileException e)
        {
            ctx.Response.StatusCode = 400;
            await ctx.Response.WriteAsync(new JsonObject { ["error"] = e.Message }.ToJsonString(s_jsonOptions), ctx.RequestAborted);
            return;
        }
        await AnswerJson(ctx, new JsonObject { ["rules"] = host.Faults.Rules.Count });
    }

    private async Task Push(HttpContext ctx)
    {
        // The names are compared case-sensitively; a missing parameter reads as an empty string
        // and ends in the 400.
        var server = ctx.Request.Query["server"].ToString() switch
        {
            "game" => host.Game,
            "battle" => host.Battle,
            _ => null,
        };
        if (server is null)
        {
            await AnswerWriter.TextAsync(ctx, 400, PlainText, "?server=game or ?server=battle\n", stopping);
            return;
        }
        // The whole body is collected first, so that PushAsync receives it as a single array.
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
        int sent = await server.PushAsync(body.ToArray());
        await AnswerJson(ctx, new JsonObject { ["connections"] = sent });
    }

    /// <summary>
    /// Valid JSON of another kind is refused too: {"a":1} passes, while [1], 5 and an empty text do
    /// not.
    /// </summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Judged by the file on disk, not the requested path, so swapped content goes out with its own
    /// type. An .xml file falls to the octet-stream default.
    /// </summary>
    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => PlainText,
        _ => "application/octet-stream",
    };

    /// <summary>The background of the notice page (window tests find the page by it).</summary>
    public const string NoticeBackground = "#1f6f5c";

    // The game's web view gives pages one function, window.korvaneSend(text), and nothing else; the close button
    // sends "OnCloseWebView" through it. In an ordinary browser the function is missing and the button does nothing.
    private static string NoticePage(string title, string text) =>
        "<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title><style>"
        + "html,body{margin:0;height:100%;background:" + NoticeBackground + ";color:#f4f1e8;font-family:sans-serif}"
        + "main{padding:32px 48px}h1{margin:0 0 16px;font-size:32px}p{font-size:20px;line-height:1.5}"
        + "#close{position:fixed;top:16px;right:16px;width:120px;height:48px;font-size:20px;border:0;border-radius:6px;"
        + "background:#f4f1e8;color:#1f6f5c;cursor:pointer}"
        + "</style></head><body><main><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>"
        + WebUtility.HtmlEncode(text).Replace("\n", "<br>", StringComparison.Ordinal) + "</p></main>"
        + "<button id=\"close\" onclick=\"if (window.korvaneSend) window.korvaneSend('OnCloseWebView')\">关闭</button>"
        + "</body></html>\n";

    /// <summary>
    /// Text is encoded before its newlines become line-break elements; the other way round, those
    /// elements would be escaped and shown as text.
    /// </summary>
    private static string Page(string title, string text) =>
        $"<!DOCTYPE html>\n<html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>"
        + $"<body><h1>{WebUtility.HtmlEncode(title)}</h1><p>{WebUtility.HtmlEncode(text).Replace("\n", "<br>")}</p></body></html>\n";
}
