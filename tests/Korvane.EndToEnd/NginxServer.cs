using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvane.EndToEnd;

/// <summary>
/// Debian's nginx serving the bundle tool's server tree below "/res/", as a deployment would: one process
/// of our own (no master, no daemon) on a loopback port, its configuration, logs and temporary files in a
/// temporary folder. The access log records each request's status and Range header.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    private readonly string _tree;
    private Process? _process;

    private NginxServer(string tree)
    {
        _tree = tree;
        Folder = Directory.CreateTempSubdirectory("korvane-nginx-").FullName;
    }

    public string Folder { get; }
    public int Port { get; private set; }

    /// <summary>The resource server address for the check-in answer.</summary>
    public string ResourceUrl => $"http://127.0.0.1:{Port}/res/";

    public string AccessLogPath => Path.Combine(Folder, "access.log");

    /// <summary>Lines "METHOD URI STATUS BYTES "RANGE"" of every request answered so far.</summary>
    public List<string> AccessLog() => File.Exists(AccessLogPath) ? File.ReadAllLines(AccessLogPath).ToList() : [];

    /// <param name="limitRate">nginx's per-connection rate limit ("2k"), or null for none.</param>
    public static NginxServer Start(string tree, string? limitRate = null)
    {
        var server = new NginxServer(tree);
        try
        {
            server.Run(limitRate, port: 0);
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): connections in flight are cut.</summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill();
        p.WaitForExit();
    }

    /// <summary>Starts it again on the same port.</summary>
    public void Restart(string? limitRate = null)
    {
        Kill();
        Run(limitRate, Port);
    }

    private void Run(string? limitRate, int port)
    {
        string exe = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        for (int attempt = 0; ; attempt++)
        {
            // nginx cannot listen on port 0: take a free port from the system, then give it to nginx.
            Port = port != 0 ? port : FreePort();
            File.WriteAllText(Path.Combine(Folder, "nginx.conf"), Config(limitRate));
            var psi = new ProcessStartInfo(exe);
            foreach (string a in new[] { "-p", Folder + "/", "-c", Path.Combine(Folder, "nginx.conf"), "-e", Path.Combine(Folder, "error.log") })
                psi.ArgumentList.Add(a);
            _process = Process.Start(psi) ?? throw new InvalidOperationException("nginx did not start (scripts/system-packages.sh installs nginx-light)");
            if (WaitListening()) return;
            Kill();
            string errors = File.Exists(Path.Combine(Folder, "error.log")) ? File.ReadAllText(Path.Combine(Folder, "error.log")) : "";
            if (port != 0 || attempt >= 3 || !errors.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException("nginx did not listen on port " + Port + ":\n" + errors);
        }
    }

    private bool WaitListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (_process!.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private string Config(string? limitRate) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{Folder}}/nginx.pid;
        error_log {{Folder}}/error.log warn;
        events { worker_connections 256; }
        http {
            log_format range '$request_method $uri $status $body_bytes_sent "$http_range"';
            access_log {{Folder}}/access.log range;
            client_body_temp_path {{Folder}}/body;
            proxy_temp_path {{Folder}}/proxy;
            fastcgi_temp_path {{Folder}}/fastcgi;
            uwsgi_temp_path {{Folder}}/uwsgi;
            scgi_temp_path {{Folder}}/scgi;
            default_type application/octet-stream;
            types { text/plain txt; text/xml xml; }
            server {
                listen 127.0.0.1:{{Port}};
                location /res/ {
                    alias {{_tree}}/;
                    {{(limitRate is null ? "" : "limit_rate " + limitRate + ";")}}
                }
            }
        }
        """;

    public void Dispose()
    {
        Kill();
        _process?.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
