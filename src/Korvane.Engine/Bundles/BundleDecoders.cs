using System.Collections.Concurrent;
using Korvane.Engine.Data;

namespace Korvane.Engine.Bundles;

/// <summary>
/// Turns an asset's payload into the object a load answers, by the asset's kind. Text, raw bytes,
/// templates, scenes, manifests, materials, (PNG) textures and (WAV, Ogg) sounds are known from the start; other back ends teach further kinds
/// (textures, sounds) with <see cref="Register"/>. A kind nobody registered loads as a <see cref="TextResource"/>
/// over its bytes, so nothing in a bundle is unreachable.
/// </summary>
public static class BundleDecoders
{
    /// <summary>A decoder: the entry and its payload in, the loaded object out (null when the payload is not one).</summary>
    public delegate object? Decoder(BundleEntry entry, byte[] payload);

    private sealed record Registration(Decoder Decode, Action<object>? Release, bool KeepsPayload);

    private static readonly ConcurrentDictionary<string, Registration> s_decoders = new(StringComparer.Ordinal);

    static BundleDecoders()
    {
        Register("text", (_, b) => new TextResource(b), keepsPayload: true);
        Register("bytes", (_, b) => new TextResource(b), keepsPayload: true);
        Register("template", (_, b) => Template.Parse(Utf8(b)));
        Register("scene", (_, b) => SceneData.Parse(Utf8(b)));
        Register(BundleManifest.Kind, (_, b) => BundleManifest.Deserialize(b));
        Register("texture", (_, b) => UI.Texture.FromPng(b));
        // A material finds its shader in the current engine's library (the current engine flows into the loading task).
        Register("material", (e, b) => Rendering.MaterialData.Parse(SkipBom(b), e.ObjectName, GameEngine.CurrentOrNull is { } en ? Rendering.ShaderLibrary.For(en) : null));
        // A cutscene that does not read is the missing-asset road, with the reason in the log. The clips and sounds
        // it names are looked up later on the main thread (ResolveAssets): decoders run on worker threads.
        Register(Timeline.CutsceneFile.Kind, (e, b) =>
        {
            var file = Timeline.CutsceneFile.TryParse(Utf8(b), e.Name, out string? error, deferAssets: true);
            if (file is null) EngineLog.Current.Error(error!);
            return file;
        });
        Register(Animation.AnimationClipFile.Kind, (e, b) => Animation.AnimationClipFile.TryParse(Utf8(b), e.ObjectName));
        Register("shadervariants", (_, b) => ShaderVariantCollection.Parse(b));
        // Sounds keep their file; the audio back end decodes it when it first plays. Freeing one stops its plays.
        Register("audio", (e, b) => Platform.AudioClip.FromBytes(e.ObjectName, b), o => GameEngine.CurrentOrNull?.Platform.Audio.Unload((Platform.AudioClip)o), keepsPayload: true);
    }

    /// <summary>
    /// Registers (or replaces) the decoder of a kind. Decoders run on worker threads for asynchronous loads,
    /// so they must not touch scene objects. <paramref name="release"/> frees an object when its bundle is
    /// closed together with its loaded objects. <paramref name="keepsPayload"/> says the loaded object holds the
    /// payload array itself (rather than reading it once and dropping it).
    /// </summary>
    public static void Register(string kind, Decoder decode, Action<object>? release = null, bool keepsPayload = false) =>
        s_decoders[kind] = new Registration(decode, release, keepsPayload);

    /// <summary>Whether the object loaded for this kind keeps its payload array (a kind nobody registered does).</summary>
    internal static bool KeepsPayload(string kind) => !s_decoders.TryGetValue(kind, out var r) || r.KeepsPayload;

    internal static object? Decode(BundleEntry entry, byte[] payload)
    {
        object? result = s_decoders.TryGetValue(entry.Kind, out var r) ? r.Decode(entry, payload) : new TextResource(payload);
        if (result is Resource resource)
        {
            resource.Name = entry.ObjectName;
            resource.Path = entry.Name;
        }
        return result;
    }

    internal static void Release(BundleEntry entry, object asset)
    {
        if (s_decoders.TryGetValue(entry.Kind, out var r) && r.Release is not null) r.Release(asset);
        else if (asset is IDisposable d) d.Dispose();
    }

    private static ReadOnlySpan<byte> SkipBom(byte[] b) => b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? b.AsSpan(3) : b;

    private static string Utf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
