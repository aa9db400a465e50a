using Korvane.Client.Launcher;
using Korvane.Engine.Bundles;
using Korvane.Engine.Headless;

namespace Korvane.Client.DevTools.Demo;

/// <summary>
/// Writes content folders in the layout the bundle tests read, with the runtime's bundle writer: the platform
/// folder "Android" with its manifest bundle, the bundle configuration file, plain (unpadded) bundles with
/// dependencies, a scene bundle, and the four-bundle file "res_hb.png" with its bundles at their fixed offsets.
/// </summary>
public static class BundleTestSample
{
    /// <summary>The template request of the sample (a bundle path below the platform folder, without extension).</summary>
    public const string TemplateBundle = "prefabs/devtools/bundlecube";

    /// <summary>The scene request of the sample; its last part names the scene inside the bundle.</summary>
    public const string SceneBundle = "scenes/bundledemo";

    /// <summary>The texture bundle that both sample requests depend on, directly and through the material bundle.</summary>
    public const string TextureBundle = "shared/textures.vexpak";

    /// <summary>The material bundle (it depends on the texture bundle).</summary>
    public const string MaterialBundle = "shared/materials.vexpak";

    /// <summary>The bundle configuration file's name, below the platform folder.</summary>
    public static string ConfigFileName => BundleLoadText.BinName;

    /// <summary>The sample's platform folder below <paramref name="contentFolder"/>.</summary>
    public static string PlatformFolder(string contentFolder) =>
        Path.Combine(contentFolder, "AssetBundles", BundleLoadHelper.GetPlatformValue());

    /// <summary>Writes the load tests' sample into <paramref name="contentFolder"/> and answers the bundle names its manifest lists.</summary>
    public static IReadOnlyList<string> Write(string contentFolder)
    {
        string platform = PlatformFolder(contentFolder);
        var bundles = new List<(string Name, byte[] File, string[] Direct, string[] All)>();

        var textures = new BundleWriter();
        textures.Add("assets/res/texture/devtools_tile.png", "devtools_tile", "texture", Png(32, 0x3c, 0x9a, 0xd8));
        bundles.Add((TextureBundle, textures.ToArray(), [], []));

        var materials = new BundleWriter();
        materials.Add("assets/res/materials/devtools_tile.txt", "devtools_tile", "text", "tile material: devtools_tile"u8.ToArray());
        bundles.Add((MaterialBundle, materials.ToArray(), [TextureBundle], [TextureBundle]));

        var template = new BundleWriter();
        template.Add("assets/res/" + TemplateBundle + ".json", "bundlecube", "template",
            """{ "name": "BundleCube", "children": [ { "name": "FromBundle" } ] }"""u8.ToArray());
        // the texture bundle is listed twice: directly and as the material bundle's dependency
        bundles.Add((TemplateBundle + BundleLoadDownTest.BundleExtension, template.ToArray(), [MaterialBundle, TextureBundle], [TextureBundle, MaterialBundle]));

        var scene = new BundleWriter { IsSceneBundle = true };
        scene.Add("assets/res/scenes/bundledemo.json", "bundledemo", "scene",
            """{ "sceneName": "bundledemo", "objects": [ { "name": "BundleSceneMarker" } ] }"""u8.ToArray());
        bundles.Add((SceneBundle + BundleLoadDownTest.BundleExtension, scene.ToArray(), [TextureBundle], [TextureBundle]));

        foreach (var b in bundles) WriteFile(Path.Combine(platform, b.Name), b.File);
        WriteManifest(platform, bundles.Select(b => new BundleManifest.Item(b.Name, default, b.Direct, b.All)).ToList());
        WriteFile(Path.Combine(platform, ConfigFileName), "sample bundle configuration"u8.ToArray());
        WriteFile(Path.Combine(contentFolder, BundleFileSystemTest1.FileName), FourBundleFile());
        return bundles.Select(b => b.Name).ToList();
    }

    /// <summary>
    /// Writes a copy package into <paramref name="contentFolder"/>: <paramref name="count"/> bundle files of
    /// <paramref name="bytesEach"/> bytes in ten subfolders, their manifest and the configuration file. Answers the names.
    /// </summary>
    public static IReadOnlyList<string> WriteCopyPackage(string contentFolder, int count, int bytesEach)
    {
        string platform = PlatformFolder(contentFolder);
        var names = new List<string>(count);
        var bytes = new byte[bytesEach];
        for (int i = 0; i < count; i++)
        {
            string name = $"copy/part{i % 10}/bundle{i:D4}{BundleLoadDownTest.BundleExtension}";
            for (int j = 0; j < bytes.Length; j++) bytes[j] = (byte)(j * 31 + i);
            WriteFile(Path.Combine(platform, name), bytes);
            names.Add(name);
        }
        WriteManifest(platform, names.Select(n => new BundleManifest.Item(n, default, [], [])).ToList());
        WriteFile(Path.Combine(platform, ConfigFileName), "copy bundle configuration"u8.ToArray());
        return names;
    }

    /// <summary>Writes the platform manifest bundle (unpadded, named like the platform folder) listing the items.</summary>
    public static void WriteManifest(string platformFolder, IReadOnlyList<BundleManifest.Item> items)
    {
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, BundleManifest.ObjectName, BundleManifest.Kind, BundleManifest.Create(items).Serialize());
        WriteFile(Path.Combine(platformFolder, BundleLoadHelper.GetPlatformValue()), writer.ToArray());
    }

    // Each bundle fills the bytes up to the next one's offset; the last ends the file.
    private static byte[] FourBundleFile()
    {
        var file = new MemoryStream();
        (byte R, byte G, byte B)[] colours = [(0xe0, 0x60, 0x40), (0x50, 0xb0, 0x60), (0x40, 0x70, 0xd0), (0xd0, 0xb0, 0x30)];
        for (int i = 0; i < BundleFileSystemTest1.Parts.Count; i++)
        {
            var (offset, texture) = BundleFileSystemTest1.Parts[i];
            if (file.Length > (long)offset) throw new InvalidOperationException("the sample bundle before " + texture + " is larger than its place");
            file.SetLength((long)offset);
            file.Position = (long)offset;
            var writer = new BundleWriter();
            writer.Add("assets/res/texture/hb/" + texture + ".png", texture, "texture", Png(64, colours[i].R, colours[i].G, colours[i].B));
            file.Write(writer.ToArray());
        }
        return file.ToArray();
    }

    private static byte[] Png(int size, byte r, byte g, byte b)
    {
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            // a lighter diagonal so that the picture shows its orientation
            bool mark = i % size == i / size;
            rgba[i * 4] = mark ? (byte)255 : r;
            rgba[i * 4 + 1] = mark ? (byte)255 : g;
            rgba[i * 4 + 2] = mark ? (byte)255 : b;
            rgba[i * 4 + 3] = 255;
        }
        return PngWriter.Encode(size, size, rgba);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
