using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.WebView.Desktop;

/// <summary>
/// The browser's control protocol over the child's pipes: JSON messages, each ended by a zero byte. Commands get
/// an id and their answer back through a callback; events go to <see cref="Event"/>. Both arrive on the reader
/// thread.
/// </summary>
internal sealed class DevToolsPipe : IDisposable
{
    private readonly ChildProcess _child;
    private readonly Thread _reader;
    private readonly object _writeLock = new();
    private readonly Dictionary<int, Action<JsonElement?, string?>> _waiting = new();
    private int _nextId;
    private volatile bool _closed;

    public DevToolsPipe(ChildProcess child)
    {
        _child = child;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "web view pipe" };
        _reader.Start();
    }

    /// <summary>An event: method, session id (or null), params.</summary>
    public event Action<string, string?, JsonElement>? Event;

    /// <summary>The browser closed its end (it ended or crashed).</summary>
    public event Action? Closed;

    /// <summary>
    /// Sends a command, in a page session when <paramref name="session"/> is given; the answer (result, or the
    /// error text) comes to <paramref name="answer"/> on the reader thread. False once the pipe is closed.
    /// </summary>
    public bool Send(string method, JsonObject? parameters, string? session = null, Action<JsonElement?, string?>? answer = null)
    {
        if (_closed) return false;
        int id = Interlocked.Increment(ref _nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (session is not null) message["sessionId"] = session;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        if (answer is not null)
            lock (_waiting) _waiting[id] = answer;
        try
        {
            lock (_writeLock)
            {
                _child.Input.Write(bytes);
                _child.Input.WriteByte(0);
                _child.Input.Flush();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            lock (_waiting) _waiting.Remove(id);
            return false;
        }
    }

    private void ReadLoop()
    {
        var pending = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = _child.Output.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                int start = 0;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != 0) continue;
                    pending.Write(buffer, start, i - start);
                    try
                    {
                        Dispatch(pending.GetBuffer().AsSpan(0, (int)pending.Length));
                    }
                    catch (JsonException)
                    {
                        // A message that is not JSON is skipped; the next one starts after its zero byte.
                    }
                    pending.SetLength(0);
                    start = i + 1;
                }
                pending.Write(buffer, start, n - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The pipe went away with the browser.
        }
        _closed = true;
        Action<JsonElement?, string?>[] orphans;
        lock (_waiting)
        {
            orphans = _waiting.Values.ToArray();
            _waiting.Clear();
        }
        foreach (var orphan in orphans) orphan(null, "the browser closed its control channel");
        Closed?.Invoke();
    }

    private void Dispatch(ReadOnlySpan<byte> text)
    {
        using var doc = JsonDocument.Parse(text.ToArray());
        var root = doc.RootElement;
        if (root.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out int id))
        {
            Action<JsonElement?, string?>? answer;
            lock (_waiting)
            {
                if (_waiting.Remove(id, out answer) is false) answer = null;
            }
            if (answer is null) return;
            if (root.TryGetProperty("error", out var error))
                answer(null, error.TryGetProperty("message", out var m) ? m.GetString() : error.ToString());
            else
                answer(root.TryGetProperty("result", out var result) ? result.Clone() : null, null);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        string? session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        var parameters = root.TryGetProperty("params", out var p) ? p.Clone() : default;
        Event?.Invoke(method.GetString() ?? "", session, parameters);
    }

    /// <summary>The browser process on the other end.</summary>
    public ChildProcess Child => _child;

    // The reader ends by itself when the browser's end closes (the child's disposal makes sure it does).
    public void Dispose()
    {
        _closed = true;
        _child.Dispose();
    }
}
