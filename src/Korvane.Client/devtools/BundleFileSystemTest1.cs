using Korvane.Engine;
using Korvane.Engine.Bundles;
using Korvane.Engine.UI;

namespace Korvane.Client.DevTools;

/// <summary>
/// Opens the four bundles stored one after another in the content folder's "res_hb.png" and shows one texture of
/// each in its widget. A bundle that does not open leaves its widget as it was.
/// </summary>
public sealed class BundleFileSystemTest1 : Behaviour
{
    /// <summary>Where each bundle starts in the file, and the texture it shows.</summary>
    public static readonly IReadOnlyList<(ulong Offset, string Texture)> Parts =
    [
        (0, "body_ahua_01"),
        (96440, "body_amu_01"),
        (315506, "body_bianyue_01"),
        (462351, "body_biyue_01"),
    ];

    /// <summary>The name of the four-bundle file in the content folder.</summary>
    public const string FileName = "res_hb.png";

    public TextureWidget? tx1 { get; set; }
    public TextureWidget? tx2 { get; set; }
    public TextureWidget? tx3 { get; set; }
    public TextureWidget? tx4 { get; set; }

    protected override void OnStart()
    {
        string file = BundleLoadDownTest.ContentFolder + "/" + FileName;
        TextureWidget?[] widgets = [tx1, tx2, tx3, tx4];
        for (int i = 0; i < Parts.Count; i++)
        {
            if (BundleArchive.LoadFromFile(file, Parts[i].Offset) is not { } bundle) continue;
            if (bundle.LoadAsset<Texture>(Parts[i].Texture) is { } texture && widgets[i] is { } widget)
                widget.MainTexture = texture;
        }
    }
}
