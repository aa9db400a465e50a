using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Data;
using Korvane.Lua.Pb;

namespace Korvane.App;

/// <summary>
/// While the main thread starts the engine, three background threads make the first use of code that the first
/// frame needs a little later: the culture data, standard error (the log's output), the JSON and XML readers, the
/// digest library, the regular-expression engine, the component type scans, the event keys and the reflection
/// that builds the script surface. None of it touches the engine, scene objects or files; it only moves code
/// loading and one-time set-up to other cores, so the main thread finds it done. A failure here changes nothing:
/// the main thread then does the same work itself and reports what goes wrong.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>Starts the threads.</summary>
    public static void Start()
    {
        Run("Start-up warm-up 1", static () =>
        {
            Try(static () => _ = CultureInfo.CurrentCulture);
#pragma warning disable RS0030 // warms the terminal writer the log uses
            Try(static () => _ = Console.Error);
#pragma warning restore RS0030
            Try(Xml);
            Try(static () => _ = Convert.ToHexStringLower(MD5.HashData("warm"u8)));
            Try(Regex);
        });
        Run("Start-up warm-up 2", static () =>
        {
            Try(Json);
            Try(LuaBinder.Prepare);
            Try(static () => _ = PbModule.Binding);
        });
        Run("Start-up warm-up 3", static () =>
        {
            Try(static () => ComponentTypes.Scan(typeof(GameEngine).Assembly));
            Try(static () => ComponentTypes.Scan(typeof(Main).Assembly));
            Try(static () => _ = EventDispatcher.Key(default));
        });
    }

    // The threads need nothing of the starting thread's execution context.
    private static void Run(string name, ThreadStart work) => new Thread(work) { IsBackground = true, Name = name }.UnsafeStart();

    private static void Try(Action step)
    {
        try { step(); }
        catch (Exception) { /* the main thread meets it again and reports it */ }
    }

    private static void Json()
    {
        var reader = new Utf8JsonReader("""{"name": "x", "list": [1, 2.5, true, null, {"ref": ""}]}"""u8,
            new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = JsonElement.ParseValue(ref reader);
        foreach (var p in root.EnumerateObject()) _ = p.Value.ValueKind;
    }

    // The asset rules are expressions read at run time: the parser and the interpreter.
    private static void Regex() =>
        _ = new System.Text.RegularExpressions.Regex(@"^ui/.+\.(png|json)$", RegexOptions.None, TimeSpan.FromSeconds(1)).IsMatch("ui/atlas/start.png");

    private static void Xml()
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var stream = new MemoryStream("<?xml version=\"1.0\" encoding=\"utf-8\"?><objects><a><b>c</b></a></objects>"u8.ToArray());
        using var reader = XmlReader.Create(stream, settings);
        new XmlDocument { XmlResolver = null }.Load(reader);
    }
}
