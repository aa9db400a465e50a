using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Engine.Timeline;

/// <summary>
/// The registry of track and clip-asset classes that cutscene files name, by short class name. The engine's own
/// kinds are known from the start; the game registers its assembly once at start-up. Names are exact: a derived
/// class is a kind of its own.
/// </summary>
public static class TimelineKinds
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static TimelineKinds() => RegisterAssembly(typeof(TimelineKinds).Assembly);

    /// <summary>Registers a track or clip-asset class under its short name.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsKind(type)) throw new ArgumentException($"'{type.FullName}' is not a track or clip-asset class with a parameterless constructor.", nameof(type));
        s_types[type.Name] = type;
    }

    /// <summary>Registers every public, non-abstract track and clip-asset class of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetExportedTypes())
            if (IsKind(t)) s_types[t.Name] = t;
    }

    /// <summary>The track class of that name, or null.</summary>
    public static Type? Track(string name) => s_types.TryGetValue(name, out var t) && typeof(TrackAsset).IsAssignableFrom(t) ? t : null;

    /// <summary>The clip-asset class of that name, or null.</summary>
    public static Type? ClipAsset(string name) => s_types.TryGetValue(name, out var t) && typeof(PlayableAsset).IsAssignableFrom(t) ? t : null;

    private static bool IsKind(Type t) =>
        t is { IsAbstract: false, IsGenericTypeDefinition: false } && t.GetConstructor(Type.EmptyTypes) is not null
        && (typeof(TrackAsset).IsAssignableFrom(t) || typeof(PlayableAsset).IsAssignableFrom(t));
}
