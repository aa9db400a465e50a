/*
 * Lays out a temporary folder with the package, both server trees and a copy of the built-in
 * resources, and hands out paths into it. Each path property goes through Root, so the first one
 * read runs Build through the Lazy and later reads share the finished folder. Build fills in
 * missing templates before it uses the files, then writes "v1" from the base content and "v2" from
 * the same content plus the overlay. The folder is shared across the test process, so a test that
 * changes files works on its own copy made with CopyTree, as HotUpdateFixture does with the
 * package.
 */
using Korvane.BundleTool;
using Korvane.Client.Tests.Config;

namespace Korvane.Client.Tests.Launcher;

/// <summary>
/// The demo content built once per test run with the bundle tool: version 1.0.0 from content/game (the
/// package and a server that offers nothing new) and version 1.0.1 with the overlay content/update laid
/// over it (the server of the optional update). The notice box template is added when the content has none.
/// </summary>
internal static class DemoTrees
{
    public const string PackageVersion = "1.0.0";
    /// <summary>
    /// Also part of the verify list's file name, which UpdateVerifyList puts together as
    /// "v1.0.1_verify.json".
    /// </summary>
    public const string UpdateVersion = "1.0.1";

    /// <summary>The notice box template the tests use when the demo content has none yet.</summary>
    public const string NoticeTemplate = """
        { "name": "BundleNotic",
          "components": [
            { "type": "BundleNoticeUI", "fields": {
              "TitleLab": { "ref": "Title", "component": "LabelWidget" },
              "InfoLab": { "ref": "Info", "component": "LabelWidget" },
              "RightBtnObj": { "ref": "RightBtn" }, "RightBtnLab": { "ref": "RightBtn/Label", "component": "LabelWidget" },
              "LeftBtnObj": { "ref": "LeftBtn" }, "LeftBtnLab": { "ref": "LeftBtn/Label", "component": "LabelWidget" } } } ],
          "children": [
            { "name": "Title", "position": [0, 150, 0], "components": [ { "type": "LabelWidget", "fields": { "width": 700, "height": 40, "depth": 2 } } ] },
            { "name": "Info", "components": [ { "type": "LabelWidget", "fields": { "width": 700, "height": 200, "depth": 2 } } ] },
            { "name": "RightBtn", "position": [200, -170, 0],
              "components": [ { "type": "SpriteWidget", "fields": { "width": 240, "height": 72, "depth": 3 } } ],
              "children": [ { "name": "Label", "components": [ { "type": "LabelWidget", "fields": { "width": 240, "height": 72, "depth": 4 } } ] } ] },
            { "name": "LeftBtn", "position": [-200, -170, 0],
              "components": [ { "type": "SpriteWidget", "fields": { "width": 240, "height": 72, "depth": 3 } } ],
              "children": [ { "name": "Label", "components": [ { "type": "LabelWidget", "fields": { "width": 240, "height": 72, "depth": 4 } } ] } ] } ] }
        """;

    /// <summary>The download panel template the tests use when the built-in resources have none yet.</summary>
    public const string DownResTemplate = """
        { "name": "UIDownRes",
          "components": [
            { "type": "Panel", "fields": { "depth": 350 } },
            { "type": "UIDownRes", "fields": {
              "ResSlider": { "ref": "Bar", "component": "Slider" },
              "ResSliderDesc": { "ref": "Desc", "component": "LabelWidget" } } } ],
          "children": [
            { "name": "Bar", "position": [0, -300, 0],
              "components": [
                { "type": "SpriteWidget", "fields": { "width": 1000, "height": 16, "depth": 1 } },
                { "type": "Slider", "fields": { "foreground": { "ref": "Bar/Fill", "component": "SpriteWidget" } } } ],
              "children": [ { "name": "Fill", "components": [ { "type": "SpriteWidget", "fields": { "width": 1000, "height": 16, "depth": 2 } } ] } ] },
            { "name": "Desc", "position": [0, -260, 0], "components": [ { "type": "LabelWidget", "fields": { "width": 1000, "height": 30, "depth": 3 } } ] },
            { "name": "BottomLeft", "position": [-560, -330, 0], "children": [
              { "name": "appVersion", "components": [ { "type": "LabelWidget", "fields": { "width": 200, "height": 24 } } ] },
              { "name": "resVersion", "position": [0, -26, 0], "components": [ { "type": "LabelWidget", "fields": { "width": 200, "height": 24 } } ] } ] } ] }
        """;

    /// <summary>
    /// Lazy's default mode lets one thread build while others wait, so test classes running in
    /// parallel can't build twice. An exception from Build is kept and thrown again on each later
    /// access.
    /// </summary>
    private static readonly Lazy<string> s_root = new(Build);

    /// <summary>The folder holding "v1" and "v2", each with "package" and "server".</summary>
    public static string Root => s_root.Value;

    public static string Package => Path.Combine(Root, "v1", "package");

    /// <summary>The built-in resources, with the download panel template when they have none yet.</summary>
    public static string Builtin => Path.Combine(Root, "builtin");
    /// <summary>
    /// Carries the same version as the package, so a start against it finds equal versions.
    /// </summary>
    public static string CurrentServer => Path.Combine(Root, "v1", "server");
    /// <summary>
    /// HotUpdateFixture serves this tree when a test names no other.
    /// </summary>
    public static string UpdateServer => Path.Combine(Root, "v2", "server");

    /// <summary>The verify list of the update server, as the tool wrote it.</summary>
    public static string UpdateVerifyList => Path.Combine(UpdateServer, "Android_Data", "v" + UpdateVersion + "_verify.json");

    private static string Build()
    {
        // The process id keeps test processes that run side by side out of each other's folder.
        string root = Path.Combine(Path.GetTempPath(), "korvane-demo-trees-" + Environment.ProcessId);
        // Process ids come round again, so a folder left by an earlier run is removed; its stale
        // files would otherwise mix with the new trees.
        if (Directory.Exists(root)) Directory.Delete(root, true);
        string content = Path.Combine(root, "content");
        // The content is copied so that the template can be added without writing into the
        // repository.
        CopyTree(Path.Combine(RepoContent.Root, "content", "game"), content);
        string notice = Path.Combine(content, "Assets", "Res", "Prefabs", "Common", "BundleNotic.prefab");
        // WriteAllText creates no folders, so the content must already have
        // Assets/Res/Prefabs/Common.
        if (!File.Exists(notice)) File.WriteAllText(notice, NoticeTemplate);
        // Runs after the template is in place, because the bundles are built from this folder.
        TreeWriter.Write(new BundleBuilder(content).Build(), Path.Combine(root, "v1"), PackageVersion);
        ScriptTrees.Write(Path.Combine(root, "v1"), content, null, ScriptTrees.DefaultVersion);
        CopyTree(RepoContent.Builtin, Path.Combine(root, "builtin"));
        string panel = Path.Combine(root, "builtin", "Prefab", "UIDownRes.json");
        if (!File.Exists(panel)) File.WriteAllText(panel, DownResTemplate);
        // Starts from the same copied content as "v1", added template included, so the two trees
        // differ only by the overlay and the version. HotUpdateRoadTests counts on exactly three
        // listed files being new.
        TreeWriter.Write(new BundleBuilder(content, Path.Combine(RepoContent.Root, "content", "update")).Build(), Path.Combine(root, "v2"), UpdateVersion);
        ScriptTrees.Write(Path.Combine(root, "v2"), content, Path.Combine(RepoContent.Root, "content", "update"), ScriptTrees.DefaultVersion);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file that is still open makes the delete throw an IOException; it is swallowed so
            // that cleaning up can't spoil a finished run.
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return root;
    }

    /// <summary>
    /// Merges one tree into another: files of the same relative path are overwritten, other files
    /// in the target stay. For example "from/a/b.txt" has the relative path "a/b.txt" and lands in
    /// "to/a/b.txt".
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy doesn't create a missing parent; this also carries
        // over empty folders.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The loop creates the target only as the parent of a subfolder, so a flat source needs
        // this call.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
