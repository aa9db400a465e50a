using System.Net;
using System.Net.Sockets;
using Korvane.DevServer.Faults;
using Korvane.DevServer.Http;
using Korvane.DevServer.Login;
using Korvane.DevServer.Tcp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Korvane.DevServer;

/// <summary>
/// The local development server in one object: HTTP (check-in, login road, the served tree) and the game
/// and battle frame servers, all on 127.0.0.1. Start it, read the bound ports, change the fault rules and
/// the answer settings while it runs, stop it.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _app;
    private Socket? _refusing;
    private int _state; // 0 new, 1 started, 2 stopped

    public DevServerHost(DevServerOptions options)
    {
        Options = options;
        try
        {
            Tree = new StaticTree(options.Root);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new DevServerStartException(e.Message, e);
        }
        try
        {
            Faults.Set(options.Faults);
        }
        catch (FaultFileException e)
        {
            throw new DevServerStartException(e.Message, e);
        }
        Log = options.Log is null ? null : TextWriter.Synchronized(options.Log);
        Login = new LoginService(options.Settings, () => new LoginService.Addresses(BaseUrl, "127.0.0.1", GamePort, BattlePort));
        Game = new FrameServer(FaultServer.Game, options.GamePort, options.GamePushOnConnect, options.MaxFrameBytes, options.MaxConnections, Faults, Log);
        Battle = new FrameServer(FaultServer.Battle, options.BattlePort, options.BattlePushOnConnect, options.MaxFrameBytes, options.MaxConnections, Faults, Log);
    }

    public DevServerOptions Options { get; }

    internal TextWriter? Log { get; }

    /// <summary>Answer values; changes apply to the next request.</summary>
    public DevServerSettings Settings => Options.Settings;

    /// <summary>The fault rules in force; change them at any time.</summary>
    public FaultSet Faults { get; } = new();

    /// <summary>The HTTP requests answered so far, and the number in flight.</summary>
    public RequestLog Requests { get; } = new();

    public StaticTree Tree { get; }
    public LoginService Login { get; }
    public UserStore Users => Login.Users;
    public FrameServer Game { get; }
    public FrameServer Battle { get; }

    /// <summary>The form field "request" of the last check-in (the client's device record as JSON).</summary>
    public string? LastDeviceRecord { get; internal set; }

    public int HttpPort { get; private set; }
    public int GamePort => Game.Port;
    public int BattlePort => Battle.Port;

    /// <summary>A loopback port held without listening: connections to it are refused.</summary>
    public int RefusingPort { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{HttpPort}";

    /// <summary>The check-in address, as a package check-in list names it.</summary>
    public string CheckInUrl => BaseUrl + "/";

    /// <summary>The resource server root of the check-in answer (element 0 of "clientResServerURLs").</summary>
    public string ResourceRootUrl => BaseUrl + DevServerPaths.Resources;

    internal string RefusingBaseUrl => $"http://127.0.0.1:{RefusingPort}";

    /// <summary>The first line the command prints: "listening http=P game=P battle=P".</summary>
    public string ListeningLine => $"listening http={HttpPort} game={GamePort} battle={BattlePort}";

    /// <summary>An address for the given path of this server that fails the given way (for URL lists in tests).</summary>
    public string FailingUrl(FailMode mode, string path = "/") => CheckInAnswer.FailingUrl(mode, path, BaseUrl, RefusingBaseUrl);

    /// <summary>The check-in "resourceVersion": the setting, else the version file found in the tree, else "version".</summary>
    public string ResourceVersionName() => Settings.ResourceVersion ?? Tree.FindResourceVersionName() ?? "version";

    /// <summary>Binds every listener; a port in use is a <see cref="DevServerStartException"/>, and nothing stays bound.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
            throw new InvalidOperationException("a dev server host starts once");
        try
        {
            _refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            RefusingPort = ((IPEndPoint)_refusing.LocalEndPoint!).Port;
            Game.Start();
            Battle.Start();
            _app = BuildApp();
            try
            {
                await _app.StartAsync(cancellationToken);
            }
            catch (IOException e)
            {
                throw new DevServerStartException($"cannot listen on 127.0.0.1:{Options.HttpPort} (http): {e.InnerException?.Message ?? e.Message}", e);
            }
            var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            HttpPort = new Uri(addresses.First()).Port;
        }
        catch
        {
            await StopAsync();
            throw;
        }
    }

    private WebApplication BuildApp()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            k.Listen(IPAddress.Loopback, Options.HttpPort, listen => listen.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        new HttpEndpoints(this, _stopping.Token).Map(app);
        return app;
    }

    /// <summary>Ends stalls and hanging requests, closes every connection and releases the ports.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _state, 2) == 2)
            return;
        _stopping.Cancel();
        if (_app is not null)
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await _app.StopAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
            }
            await _app.DisposeAsync();
        }
        await Game.StopAsync();
        await Battle.StopAsync();
        _refusing?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await Game.DisposeAsync();
        await Battle.DisposeAsync();
        _stopping.Dispose();
    }
}
