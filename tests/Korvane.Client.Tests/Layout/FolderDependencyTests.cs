/*
 * Holds the client's folder structure to a table by reflecting over the assembly that contains
 * LuaManager. Folder turns a type's namespace into a folder name, TypeReferences.Of lists the
 * types that a class uses, and a use that crosses folders must appear in the row of the using
 * folder. A second test keeps the rows and the folders found in the assembly identical, which the
 * first one leans on when it skips a folder without a row. A third checks the assembly's own
 * references.
 */
using Korvane.Client.Frame;

namespace Korvane.Client.Tests.Layout;

/// <summary>
/// Which folder of the client holds what, and what each may use. The namespace of a class names its folder
/// (Korvane.Client.Assets is assets/, Korvane.Client.Scene.Units is scene/units/; the channel folders under
/// account/channels/ count as one). A use is any
/// type, method or field that a class names in its signatures or its method bodies. A use the table does
/// not allow fails, so that a new dependency between folders, and above all a new two-way one, is a choice
/// made here and not an accident.
/// </summary>
public sealed class FolderDependencyTests
{
    /// <summary>
    /// The tests compare the first and third columns; the second tells the reader what belongs in
    /// the folder. Names must be spelled as Folder returns them, in lower case with a slash. A
    /// permission covers that exact name and one direction: "widgets" does not include
    /// "widgets/demo", and a parent such as "account" has to list "account/channels" like any other
    /// folder.
    /// </summary>
    private static readonly Row[] s_table =
    [
        // folder             holds                                                                       may use
        new("frame",            "start-up, the facade and its managers, the script host and its bindings", "account, account/native, assets, audio, config, cutscene, devtools, launcher, scene/cameras, scene/hud, scene/units, state, widgets, engine, lua"),
        new("config",           "configuration readers, settings, file, zip and text tools",            "account, frame, state, engine"),
        new("assets",           "bundles, asset loading and their reference counts, pools, the resource kit", "config, cutscene, frame, launcher, state, engine, lua"),
        new("launcher",         "check-in, version checks and the hot update",                          "account, assets, config, frame, state, engine, lua"),
        new("account",          "login, the game connection, web requests and the SDK manager",         "account/channels, account/native, config, frame, launcher, state, engine, lua"),
        new("account/native",   "the SDK state, channel settings and the native SDK calls",             "account, account/channels, config, frame, state, engine"),
        new("account/channels", "one folder per channel: its SDK facade, listener and records",         "account, account/native, config, frame, state, engine"),
        new("audio",            "music and sound playing, movie playback into a UI texture",            "assets, config, frame, engine, lua"),
        new("cutscene",         "cutscene and animation tools, the command track, its registry and commands; the animation commands and the track-group binder load clips and models through the asset API; the head button pauses through the widgets' next-frame runner", "assets, config, frame, scene/cameras, scene/effects, scene/units, state, widgets, engine"),
        new("widgets",          "interface widgets, panel components, the joystick's bridge to the event bus, the drag-and-drop items and the furniture placement (which names its model's unit through the frame's interface); panels reach the frame, the asset API and the click player; lists name their object's path through the config helpers; the card-travel map reaches its chapter curve assets and (through the frame's interface) the boat's hanging point", "assets, audio, config, frame, state, engine, lua"),
        new("widgets/demo",     "the interface galleries (UI, interaction, widget): they compose the widgets with a world, units and the click player", "assets, audio, config, frame, scene/units, state, widgets, engine, lua"),
        new("scene/cameras",    "the camera's size and fitting, the free and script camera rigs, shake and mask, shot paths, the path cart and camera paths (folder scene/camera/)", "frame, state, engine, lua"),
        new("scene/effects",    "lights, face lights, the lighting source, material and particle effects", "frame, state, widgets, engine"),
        new("scene/units",      "the unit kinds (avatars, players, buildings, triggers), their shadow", "assets, config, frame, scene/cameras, scene/effects, state, widgets, engine, lua"),
        new("scene/hud",        "the battle read-outs: HUD entries and columns, combat text, damage numbers, tips and bubbles, head-top followers, story panels, flying numbers", "assets, config, frame, scene/units, state, widgets, engine, lua"),
        new("devtools",         "the developer tools: frame-rate and battery probes, the memory and asset inspector, the test-scene tools, the battle-editor bridge, the file upload tool, the bundle load and copy tests (whose slots GET packaged files through the web download) and their demo scene", "account, assets, config, frame, launcher, scene/cameras, scene/demo, scene/effects, scene/units, state, engine, lua"),
        new("state",            "the client state: each engine's single instances behind the static faces", "engine"),
        new("scene/demo",       "the demo scenes: the formation, the battle, the courtyard and its paths, home and its effects, the movie screen, the mannequin, built meshes; the dialog cutscene scene casts its cutscene", "assets, audio, config, cutscene, frame, scene/cameras, scene/effects, scene/hud, scene/units, widgets, engine, lua"),
    ];

    [Fact]
    public void Every_class_uses_only_what_its_folder_may_use()
    {
        // ToDictionary throws on a folder listed twice, so a duplicate row stops this test before
        // any type is read.
        Dictionary<string, HashSet<string>> allowed = s_table.ToDictionary(r => r.Folder, r => r.Uses);
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in ClientTypes())
        {
            string from = Folder(type)!;
            if (!allowed.TryGetValue(from, out var uses)) continue; // the next test names the folder
            // Platform and package types have no folder and drop out here, as do uses within the
            // same folder. "engine" and "lua" are looked up like folders: account/native has no
            // "lua" in its row, so a class there that names a Korvane.Lua type is a fault. The
            // sorted set merges repeats, such as a method and its closure using the same type.
            foreach (Type used in TypeReferences.Of(type))
                if (Folder(used) is { } to && to != from && !uses.Contains(to))
                    faults.Add($"{from}: {Outer(type).FullName} uses {Outer(used).FullName} ({to}/)");
        }
        Assert.True(faults.Count == 0, "Uses the folder table does not allow (add them to the table only as a choice):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_table_has_one_row_for_every_folder_of_the_client_and_no_other()
    {
        // A set, because a folder usually holds many types while the table has one row for it.
        var folders = ClientTypes().Select(t => Folder(t)!).ToHashSet(StringComparer.Ordinal);
        // Compares in both directions: a new namespace without a row fails, and so does a row
        // whose last type has been moved or deleted.
        Assert.Equal(folders.Order(StringComparer.Ordinal), s_table.Select(r => r.Folder).Order(StringComparer.Ordinal));
        Assert.Equal(s_table.Length, s_table.Select(r => r.Folder).Distinct().Count());
    }

    [Fact]
    public void The_client_references_only_the_engine_and_lua_of_this_system()
    {
        // Reads the references recorded in the built assembly. The C# compiler records only
        // assemblies the code really uses, so a project reference alone does not show up here.
        var ours = typeof(LuaManager).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => n.StartsWith("Korvane.", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        // An exact match in ordinal order: an additional Korvane assembly fails, and so does
        // losing one of these two.
        Assert.Equal(["Korvane.Engine", "Korvane.Lua"], ours);
    }

    /// <summary>
    /// Types without a folder are dropped here, which is why the callers may apply the
    /// null-forgiving operator to Folder. Nested types and closures are included, since GetTypes
    /// returns them and they report the namespace of their declaring type.
    /// </summary>
    private static IEnumerable<Type> ClientTypes() => typeof(LuaManager).Assembly.GetTypes().Where(t => Folder(t) is { } f && f is not ("engine" or "lua"));

    /// <summary>The folder that holds a type of the client, "engine" or "lua" for theirs, else null (the platform, packages).</summary>
    private static string? Folder(Type t)
    {
        string ns = t.Namespace ?? "";
        // The trailing dot makes the prefix match whole namespace parts only, and leaves the part
        // after it as the folder name.
        const string client = "Korvane.Client.";
        if (ns.StartsWith(client, StringComparison.Ordinal))
        {
            string[] parts = ns[client.Length..].Split('.');
            string first = parts[0].ToLowerInvariant();
            // Only these three parents keep a second level; deeper parts are cut off.
            // Korvane.Client.Scene.Units gives "scene/units", a channel's namespace below
            // Korvane.Client.Account.Channels gives "account/channels", and Korvane.Client.Account
            // alone gives "account".
            return first is "account" or "scene" or "widgets" && parts.Length > 1 ? first + "/" + parts[1].ToLowerInvariant() : first;
        }
        // The equality takes the root namespace itself; the dot in the prefix keeps out a longer
        // name such as Korvane.EngineTools.
        if (ns == "Korvane.Engine" || ns.StartsWith("Korvane.Engine.", StringComparison.Ordinal)) return "engine";
        if (ns == "Korvane.Lua" || ns.StartsWith("Korvane.Lua.", StringComparison.Ordinal)) return "lua";
        return null;
    }

    // Closures and state machines speak for the class they are written in.
    private static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d && t.Name.StartsWith('<')) t = d;
        // The climb stops at the first name written in source, so a closure class inside a nested
        // class is reported as that nested class, not as the outermost one.
        return t;
    }

    private sealed record Row(string Folder, string Holds, string MayUse)
    {
        /// <summary>
        /// Parsed once when the row is built: "engine, lua" becomes the two entries "engine" and
        /// "lua". The lookup is ordinal, so a capital letter in the table would match nothing.
        /// </summary>
        public HashSet<string> Uses { get; } = MayUse.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
    }
}
