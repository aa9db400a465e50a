using Korvane.DevServer.Faults;
using Microsoft.AspNetCore.Http;

namespace Korvane.DevServer.Http;

/// <summary>
/// Writes answer bodies, applying the fault rule that the fault middleware chose for the request:
/// a truncated or longer body, a drop of the connection after some bytes, or a stall in the middle.
/// </summary>
internal static class AnswerWriter
{
    private const string FaultKey = "korvane.fault";
    private const string DroppedKey = "korvane.dropped";
    private const int ChunkSize = 64 * 1024;

    public static void SetFault(HttpContext ctx, FaultRule? rule) => ctx.Items[FaultKey] = rule;

    public static FaultRule? GetFault(HttpContext ctx) => ctx.Items.TryGetValue(FaultKey, out var r) ? r as FaultRule : null;

    /// <summary>Breaks the connection without finishing the answer, and marks the request as dropped.</summary>
    public static void Drop(HttpContext ctx)
    {
        ctx.Items[DroppedKey] = true;
        ctx.Abort();
    }

    public static bool WasDropped(HttpContext ctx) => ctx.Items.ContainsKey(DroppedKey) || ctx.RequestAborted.IsCancellationRequested;

    /// <summary>Answers with a body held in memory.</summary>
    public static Task BytesAsync(HttpContext ctx, int status, string contentType, byte[] body, CancellationToken stopping)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        return SliceAsync(ctx, (dest, offset, count, ct) => dest.WriteAsync(body.AsMemory((int)offset, (int)count), ct).AsTask(),
            null, 0, body.LongLength, stopping);
    }

    public static Task TextAsync(HttpContext ctx, int status, string contentType, string text, CancellationToken stopping) =>
        BytesAsync(ctx, status, contentType, System.Text.Encoding.UTF8.GetBytes(text), stopping);

    /// <summary>Answers with a slice of a file; status and headers other than the length are already set.</summary>
    public static Task FileAsync(HttpContext ctx, string path, long offset, long count, CancellationToken stopping) =>
        SliceAsync(ctx, async (dest, off, n, ct) =>
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            fs.Position = off;
            var buffer = new byte[(int)Math.Min(ChunkSize, Math.Max(n, 1))];
            while (n > 0)
            {
                int read = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, n)), ct);
                if (read == 0)
                    throw new IOException($"{path} became shorter while it was sent");
                await dest.WriteAsync(buffer.AsMemory(0, read), ct);
                n -= read;
            }
        }, path, offset, count, stopping);

    private delegate Task CopySlice(Stream dest, long offset, long count, CancellationToken ct);

    private static async Task SliceAsync(HttpContext ctx, CopySlice copy, string? filePath, long offset, long count, CancellationToken stopping)
    {
        var rule = GetFault(ctx);
        bool head = HttpMethods.IsHead(ctx.Request.Method);
        var ct = ctx.RequestAborted;
        var response = ctx.Response;
        switch (rule?.Action)
        {
            case FaultAction.Truncate:
            {
                long keep = Math.Min(rule.Bytes ?? count / 2, count);
                response.ContentLength = keep;
                if (!head)
                    await copy(response.Body, offset, keep, ct);
                return;
            }
            case FaultAction.Extend:
            {
                long extra = rule.Bytes ?? 16;
                response.ContentLength = count + extra;
                if (head)
                    return;
                await copy(response.Body, offset, count, ct);
                var zeros = new byte[(int)Math.Min(ChunkSize, extra)];
                for (long left = extra; left > 0; left -= zeros.Length)
                    await response.Body.WriteAsync(zeros.AsMemory(0, (int)Math.Min(zeros.Length, left)), ct);
                return;
            }
            case FaultAction.DropAfter when !head:
            {
                long sent = Math.Min(rule.Bytes ?? count / 2, count);
                response.ContentLength = count;
                await response.StartAsync(ct);
                await copy(response.Body, offset, sent, ct);
                // Ending the answer short of its length makes the server close the connection once the
                // bytes written so far are out; an abort here could throw them away unsent.
                ctx.Items[DroppedKey] = true;
                return;
            }
            case FaultAction.Stall when !head && (rule.Bytes ?? 0) > 0:
            {
                long before = Math.Min(rule.Bytes!.Value, count);
                response.ContentLength = count;
                await copy(response.Body, offset, before, ct);
                await response.Body.FlushAsync(ct);
                if (!await StallAsync(ctx, rule, stopping))
                    return;
                await copy(response.Body, offset + before, count - before, ct);
                return;
            }
        }
        response.ContentLength = count;
        if (head)
            return;
        if (filePath is not null)
            await response.SendFileAsync(filePath, offset, count, ct);
        else
            await copy(response.Body, offset, count, ct);
    }

    /// <summary>Waits the rule's seconds; false (and the connection dropped) when the server stops or the client leaves first.</summary>
    public static async Task<bool> StallAsync(HttpContext ctx, FaultRule rule, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(rule.Seconds ?? 1), linked.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            Drop(ctx);
            return false;
        }
    }
}
