/*
 * Gives each bundle test its own temporary directory, sample archives and a way to write them to
 * disk behind a pad. Write places an archive at a chosen offset, which the test then passes to the
 * loader. Dispose closes the bundles opened from this directory and then deletes it.
 */
using System.Text;
using Korvane.Engine.Bundles;

namespace Korvane.Engine.Tests.Bundles;

/// <summary>Temporary bundle files for the container tests.</summary>
internal sealed class BundleFixture : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("korvane-bundles-").FullName;

    public static byte[] SampleArchive(bool scenes = false)
    {
        var w = new BundleWriter { IsSceneBundle = scenes };
        if (scenes)
        {
            w.Add("assets/art/scenes/login.scene", "login", "scene", Encoding.UTF8.GetBytes("{\"sceneName\":\"login\",\"objects\":[{\"name\":\"login\"}]}"));
            return w.ToArray();
        }
        // The tests rely on this order, on the mixed case of the names and on the exact payloads.
        w.Add("Assets/Res/Config/Hello.txt", "Hello", "text", Encoding.UTF8.GetBytes("你好, bundle"));
        w.Add("assets/res/prefabs/common/musicwavlist.prefab", "MusicWavList", "template", Encoding.UTF8.GetBytes("{\"name\":\"MusicWavList\"}"));
        w.Add("assets/res/data/blob.bin", "blob", "bytes", new byte[] { 1, 2, 3, 4, 5 });
        return w.ToArray();
    }

    /// <summary>Writes pad bytes and the archive; answers the file path.</summary>
    public string Write(string name, byte[] archive, int pad)
    {
        string path = Path.Combine(Dir, name);
        var bytes = new byte[pad + archive.Length];
        // The filler is not zero, so a loader that ignores the offset meets bytes that are no
        // header.
        for (int i = 0; i < pad; i++) bytes[i] = 0xAB;
        archive.CopyTo(bytes, pad);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // The list of loaded bundles is static, so the path check keeps bundles of other tests
        // open.
        foreach (BundleArchive b in BundleArchive.GetAllLoadedBundles())
            if (b.FilePath.StartsWith(Dir, StringComparison.Ordinal)) b.Unload(true);
        Directory.Delete(Dir, true);
    }
}
