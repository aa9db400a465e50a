using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Korvane.Engine.Animation;
using Korvane.Engine.Data;
using Korvane.Engine.Platform;

namespace Korvane.Engine.Timeline;

/// <summary>
/// One cutscene template read from its JSON file: the scene objects it brings, the timeline with its tracks and
/// typed clips, which object each track drives and the reference table its exposed references resolve through.
/// Reading is strict: an unknown class or field, a value of the wrong shape or an object that is not in the file
/// is an error that names the file, the track and the clip.
/// </summary>
public sealed class CutsceneFile
{
    /// <summary>The asset kind of cutscene files in bundles.</summary>
    public const string Kind = "cutscene";

    /// <summary>One scene object of the template.</summary>
    public sealed record ObjectSpec(string Name, string? Parent, bool Active, Vector3 Position, Vector3 Euler, Vector3 Scale);

    private readonly List<ObjectSpec> _objects = new();
    private readonly List<(TrackAsset Track, string Object)> _bindings = new();
    private readonly List<(string Name, string Object)> _references = new();
    private readonly List<PendingAsset> _pending = new();

    // A clip field whose asset is looked up later (a file read from a bundle, on a worker thread).
    private sealed record PendingAsset(object Target, MemberInfo Member, Type Type, string Path, string Where);

    private CutsceneFile(string fileName, TimelineAsset timeline)
    {
        FileName = fileName;
        Timeline = timeline;
    }

    /// <summary>The file it was read from (errors name it).</summary>
    public string FileName { get; }

    /// <summary>The timeline: shared by every copy made from this file.</summary>
    public TimelineAsset Timeline { get; }

    /// <summary>The template's objects in file order (parents before their children).</summary>
    public IReadOnlyList<ObjectSpec> Objects => _objects;

    /// <summary>Which object each bound track drives.</summary>
    public IReadOnlyList<(TrackAsset Track, string Object)> Bindings => _bindings;

    /// <summary>The reference table: exposed name to object name.</summary>
    public IReadOnlyList<(string Name, string Object)> References => _references;

    /// <summary>The asset paths that clip fields name and that wait for <see cref="ResolveAssets"/>.</summary>
    public IReadOnlyList<string> PendingAssets => _pending.Select(p => p.Path).ToList();

    /// <summary>
    /// Looks up the assets a file read with <c>deferAssets</c> names (on the thread that may load them) and puts
    /// them in their fields; one not found is logged with its file, track and clip and left empty. Each is looked
    /// up once: a second call finds nothing left.
    /// </summary>
    public void ResolveAssets(Func<Type, string, object?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var p in pending)
        {
            object? value = assets(p.Type, p.Path);
            if (value is not null && !p.Type.IsInstanceOfType(value)) value = null;
            if (value is null) EngineLog.Current.Error($"{p.Where}: the {p.Type.Name} '{p.Path}' was not found.");
            Assign(p.Member, p.Target, value);
        }
    }

    private static void Assign(MemberInfo member, object target, object? value)
    {
        if (member is PropertyInfo prop) prop.SetValue(target, value);
        else ((FieldInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Reads a cutscene file. <paramref name="assets"/> finds the sounds and animations that clip fields name by
    /// path (kind asked for, path); one it cannot find is logged and left empty. With <paramref name="deferAssets"/>
    /// they are left for <see cref="ResolveAssets"/> instead.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a valid cutscene: the message says where and why.</exception>
    public static CutsceneFile Parse(string json, string fileName, Func<Type, string, object?>? assets = null, bool deferAssets = false)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Cutscene '{fileName}': broken JSON ({e.Message})");
        }
        using (doc)
        {
            var reader = new Reader(fileName, assets, deferAssets);
            return reader.Read(doc.RootElement);
        }
    }

    /// <summary>Reads a cutscene file, answering null with the reason instead of throwing.</summary>
    public static CutsceneFile? TryParse(string json, string fileName, out string? error, Func<Type, string, object?>? assets = null, bool deferAssets = false)
    {
        try
        {
            error = null;
            return Parse(json, fileName, assets, deferAssets);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Makes a copy of the template: a root object named after the cutscene with the template's objects below it
    /// and a director that plays the timeline with its bindings and reference table set. Tracks that drive an
    /// animator or a sound source get one on their object when it has none.
    /// </summary>
    public TimelineDirector Instantiate(SceneObject? parent = null)
    {
        var root = new SceneObject(Timeline.Name);
        if (parent is not null) root.Transform.SetParent(parent.Transform, false);
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var spec in _objects)
        {
            var obj = new SceneObject(spec.Name);
            obj.Transform.SetParent((spec.Parent is null ? root : made[spec.Parent]).Transform, false);
            obj.Transform.LocalPosition = spec.Position;
            obj.Transform.LocalEulerAngles = spec.Euler;
            obj.Transform.LocalScale = spec.Scale;
            made[spec.Name] = obj;
        }
        var director = root.AddComponent<TimelineDirector>();
        director.PlayableAsset = Timeline;
        foreach (var (track, name) in _bindings)
        {
            var obj = made[name];
            director.SetGenericBinding(track, track.BindingType is { } type ? obj.GetComponent(type) ?? obj.AddComponent(type) : obj);
        }
        foreach (var (name, obj) in _references) director.SetReferenceValue(name, made[obj]);
        // Switched off last, so that components added for bindings were created on an active object.
        foreach (var spec in _objects) if (!spec.Active) made[spec.Name].SetActive(false);
        return director;
    }

    private sealed class Reader(string file, Func<Type, string, object?>? assets, bool deferAssets)
    {
        private static readonly string[] s_top = ["name", "duration", "objects", "references", "tracks"];
        private static readonly string[] s_object = ["name", "parent", "active", "position", "euler", "scale"];
        private static readonly string[] s_track = ["class", "name", "muted", "binding", "clips", "tracks"];
        private static readonly string[] s_clip = ["class", "name", "start", "duration", "easeIn", "easeOut", "preExtrapolation", "postExtrapolation", "fields"];

        private CutsceneFile _result = null!;
        private readonly HashSet<string> _names = new(StringComparer.Ordinal);

        public CutsceneFile Read(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "the file", null, null);
            Known(root, s_top, null, null);
            string name = Text(root, "name", null, null) ?? Path.GetFileNameWithoutExtension(file);
            _result = new CutsceneFile(file, new TimelineAsset(name));
            if (root.TryGetProperty("duration", out var d)) _result.Timeline.FixedDuration = Number(d, "duration", null, null);
            if (root.TryGetProperty("objects", out var objects))
            {
                Expect(objects, JsonValueKind.Array, "objects", null, null);
                foreach (var o in objects.EnumerateArray()) ReadObject(o);
            }
            if (root.TryGetProperty("references", out var refs))
            {
                Expect(refs, JsonValueKind.Object, "references", null, null);
                foreach (var r in refs.EnumerateObject())
                {
                    if (r.Value.ValueKind != JsonValueKind.String) throw Fail($"the reference '{r.Name}' must name an object", null, null);
                    _result._references.Add((r.Name, Object(r.Value.GetString()!, $"the reference '{r.Name}'", null)));
                }
            }
            if (root.TryGetProperty("tracks", out var tracks))
            {
                Expect(tracks, JsonValueKind.Array, "tracks", null, null);
                foreach (var t in tracks.EnumerateArray()) _result.Timeline.AddTrack(ReadTrack(t));
            }
            return _result;
        }

        private void ReadObject(JsonElement o)
        {
            Expect(o, JsonValueKind.Object, "an object", null, null);
            Known(o, s_object, null, null, "an object");
            string name = Text(o, "name", null, null) ?? throw Fail("an object has no name", null, null);
            string? parent = Text(o, "parent", null, null);
            if (parent is not null && !_names.Contains(parent)) throw Fail($"the object '{name}' names the parent '{parent}', which is not an object listed before it", null, null);
            if (!_names.Add(name)) throw Fail($"the object '{name}' is listed twice", null, null);
            bool active = !o.TryGetProperty("active", out var a) || Read<bool>(a, "active", null, null);
            _result._objects.Add(new ObjectSpec(name, parent, active,
                Vector(o, "position", Vector3.Zero), Vector(o, "euler", Vector3.Zero), Vector(o, "scale", Vector3.One)));
        }

        private TrackAsset ReadTrack(JsonElement t)
        {
            Expect(t, JsonValueKind.Object, "a track", null, null);
            string track = Text(t, "name", null, null) ?? "";
            Known(t, s_track, track, null);
            string cls = Text(t, "class", track, null) ?? throw Fail("the track has no class", track, null);
            var type = TimelineKinds.Track(cls) ?? throw Fail($"unknown track class '{cls}'", track, null);
            var asset = (TrackAsset)Activator.CreateInstance(type)!;
            asset.Name = track;
            if (t.TryGetProperty("muted", out var m)) asset.Muted = Read<bool>(m, "muted", track, null);
            if (Text(t, "binding", track, null) is { } binding) _result._bindings.Add((asset, Object(binding, "the binding", track)));
            if (t.TryGetProperty("clips", out var clips))
            {
                Expect(clips, JsonValueKind.Array, "clips", track, null);
                foreach (var c in clips.EnumerateArray()) asset.AddClip(ReadClip(c, track));
            }
            if (t.TryGetProperty("tracks", out var children))
            {
                Expect(children, JsonValueKind.Array, "tracks", track, null);
                foreach (var c in children.EnumerateArray()) asset.AddTrack(ReadTrack(c));
            }
            return asset;
        }

        private TimelineClip ReadClip(JsonElement c, string track)
        {
            Expect(c, JsonValueKind.Object, "a clip", track, null);
            // One walk over the clip's keys (a file holds thousands of clips); a later duplicate key wins.
            JsonElement cls = default, name = default, start = default, duration = default, easeIn = default, easeOut = default,
                pre = default, post = default, fields = default;
            string? unknown = null;
            foreach (var p in c.EnumerateObject())
            {
                if (p.NameEquals("class"u8)) cls = p.Value;
                else if (p.NameEquals("name"u8)) name = p.Value;
                else if (p.NameEquals("start"u8)) start = p.Value;
                else if (p.NameEquals("duration"u8)) duration = p.Value;
                else if (p.NameEquals("fields"u8)) fields = p.Value;
                else if (p.NameEquals("easeIn"u8)) easeIn = p.Value;
                else if (p.NameEquals("easeOut"u8)) easeOut = p.Value;
                else if (p.NameEquals("preExtrapolation"u8)) pre = p.Value;
                else if (p.NameEquals("postExtrapolation"u8)) post = p.Value;
                else unknown ??= p.Name;
            }
            string clip = Given(name) ? Read<string>(name, "name", track, null) ?? "" : "";
            if (unknown is not null) throw Fail($"unknown field '{unknown}'", track, clip);
            string typeName = (Given(cls) ? Read<string>(cls, "class", track, clip) : null) ?? throw Fail("the clip has no class", track, clip);
            var type = TimelineKinds.ClipAsset(typeName) ?? throw Fail($"unknown clip class '{typeName}'", track, clip);
            var result = new TimelineClip { DisplayName = clip, Asset = (PlayableAsset)Activator.CreateInstance(type)! };
            result.Start = Given(start) ? Number(start, "start", track, clip) : 0;
            result.Duration = Given(duration) ? Number(duration, "duration", track, clip) : result.Asset.Duration;
            if (Given(easeIn)) result.EaseInDuration = Number(easeIn, "easeIn", track, clip);
            if (Given(easeOut)) result.EaseOutDuration = Number(easeOut, "easeOut", track, clip);
            if (Given(pre)) result.PreExtrapolation = Read<ClipExtrapolation>(pre, "preExtrapolation", track, clip);
            if (Given(post)) result.PostExtrapolation = Read<ClipExtrapolation>(post, "postExtrapolation", track, clip);
            if (Given(fields))
            {
                Expect(fields, JsonValueKind.Object, "fields", track, clip);
                foreach (var f in fields.EnumerateObject()) SetField(result.Asset, f, track, clip);
                // A clip without a duration of its own takes its asset's once the fields are in.
                if (!Given(duration)) result.Duration = result.Asset.Duration;
            }
            return result;
        }

        // A key the walk found (a default element stands for one the object lacks).
        private static bool Given(JsonElement e) => e.ValueKind != JsonValueKind.Undefined;

        private void SetField(object target, JsonProperty field, string track, string clip)
        {
            var members = s_members.GetOrAdd(target.GetType(), static t => MembersOf(t));
            if (!members.TryGetValue(field.Name, out var member)) throw Fail($"unknown field '{field.Name}' of {target.GetType().Name}", track, clip);
            var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            object? value;
            if (typeof(PlayableBehaviour).IsAssignableFrom(type) && field.Value.ValueKind == JsonValueKind.Object)
            {
                // A template behaviour that the clip copies into each playable: its fields, read as strictly.
                if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) throw Fail($"the field '{field.Name}' cannot be written from a file", track, clip);
                value = Activator.CreateInstance(type)!;
                foreach (var f in field.Value.EnumerateObject()) SetField(value, f, track, clip);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ExposedReference<>))
            {
                if (field.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw Fail($"the field '{field.Name}' must be an exposed name", track, clip);
                value = Activator.CreateInstance(type);
                type.GetProperty(nameof(ExposedReference<SceneObject>.Name))!.SetValue(value, field.Value.GetString());
            }
            else if (type == typeof(AnimationClip) || type == typeof(AudioClip))
            {
                if (field.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) throw Fail($"the field '{field.Name}' must be an asset path", track, clip);
                string? path = field.Value.GetString();
                // The place is written out only for a line that is logged (or may be, once resolved).
                if (deferAssets && !string.IsNullOrEmpty(path))
                {
                    _result._pending.Add(new PendingAsset(target, member, type, path, $"{Where()}, '{field.Name}'"));
                    value = null;
                }
                else
                {
                    value = string.IsNullOrEmpty(path) ? null : assets?.Invoke(type, path);
                    if (value is null && !string.IsNullOrEmpty(path))
                        EngineLog.Current.Error($"{Where()}: the {type.Name} '{path}' of '{field.Name}' was not found.");
                }
            }
            else if (RecordElement(type) is { } element && field.Value.ValueKind == JsonValueKind.Array)
                value = ReadRecords(field, type, element, track, clip);
            else value = Read(field.Value, type, field.Name, track, clip);
            Assign(member, target, value);

            string Where() => $"Cutscene '{file}', track '{track}', clip '{clip}'";
        }

        // A list or array of records whose entries name objects or assets (an idle clip per character, a model per
        // side): each entry is read as strictly as a clip's fields, so that its references and paths resolve.
        private object ReadRecords(JsonProperty field, Type type, Type element, string track, string clip)
        {
            var items = new List<object?>();
            foreach (var item in field.Value.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Null) { items.Add(null); continue; }
                if (item.ValueKind != JsonValueKind.Object) throw Fail($"the entries of '{field.Name}' must be objects", track, clip);
                var record = Activator.CreateInstance(element)!;
                foreach (var f in item.EnumerateObject()) SetField(record, f, track, clip);
                items.Add(record);
            }
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        private static readonly ConcurrentDictionary<Type, Type?> s_records = new();

        // The entry class of T[] or List<T> when T is a record of the game's own with a field naming an object or an asset.
        private static Type? RecordElement(Type type) => s_records.GetOrAdd(type, static t =>
        {
            var element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
                : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
            if (element is not { IsClass: true, IsAbstract: false } || element.GetConstructor(Type.EmptyTypes) is null
                || typeof(Resource).IsAssignableFrom(element) || typeof(PlayableBehaviour).IsAssignableFrom(element)) return null;
            foreach (var m in MembersOf(element).Values)
            {
                var mt = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
                if (mt == typeof(AnimationClip) || mt == typeof(AudioClip) || mt.IsGenericType && mt.GetGenericTypeDefinition() == typeof(ExposedReference<>)) return element;
            }
            return null;
        });

        private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberInfo>> s_members = new();

        // Exact names, as the kinds spell their fields; the clip asset's own bookkeeping is not written from files.
        private static Dictionary<string, MemberInfo> MembersOf(Type type)
        {
            var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotCopiedAttribute), true)) members.TryAdd(f.Name, f);
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && !p.IsDefined(typeof(NotCopiedAttribute), true)) members.TryAdd(p.Name, p);
            return members;
        }

        private string Object(string name, string what, string? track) =>
            _names.Contains(name) ? name : throw Fail($"{what} names the object '{name}', which the file does not list", track, null);

        private Vector3 Vector(JsonElement o, string key, Vector3 fallback) =>
            o.TryGetProperty(key, out var v) ? Read<Vector3>(v, key, null, null) : fallback;

        private double Number(JsonElement e, string key, string? track, string? clip)
        {
            // A plain JSON number is read directly; any other shape goes through the general reader and its errors.
            double v = e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) ? d : Read<double>(e, key, track, clip);
            return double.IsFinite(v) && v >= 0 ? v : throw Fail($"'{key}' must be a number of seconds, 0 or more", track, clip);
        }

        private string? Text(JsonElement o, string key, string? track, string? clip) =>
            o.TryGetProperty(key, out var v) ? Read<string>(v, key, track, clip) : null;

        private T Read<T>(JsonElement e, string key, string? track, string? clip) => (T)Read(e, typeof(T), key, track, clip)!;

        private object? Read(JsonElement e, Type type, string key, string? track, string? clip)
        {
            try
            {
                return FieldValues.Read(e, type);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                throw Fail($"'{key}' is not a {type.Name}: {ex.Message}", track, clip);
            }
        }

        private void Known(JsonElement o, string[] keys, string? track, string? clip, string what = "")
        {
            foreach (var p in o.EnumerateObject())
                if (Array.IndexOf(keys, p.Name) < 0) throw Fail($"unknown field '{p.Name}'{(what.Length > 0 ? " of " + what : "")}", track, clip);
        }

        private void Expect(JsonElement e, JsonValueKind kind, string what, string? track, string? clip)
        {
            if (e.ValueKind != kind) throw Fail($"{what} must be a JSON {kind.ToString().ToLowerInvariant()}", track, clip);
        }

        private InvalidDataException Fail(string why, string? track, string? clip)
        {
            string where = track is null ? "" : clip is null ? $", track '{track}'" : $", track '{track}', clip '{clip}'";
            return new InvalidDataException($"Cutscene '{file}'{where}: {why}.");
        }
    }
}
