using Korvane.Engine;
using Korvane.Engine.Data;

namespace Korvane.Client.Assets.Pellam;

/// <summary>A built-in resource ("resources://" + path): a template or, failing that, a text.</summary>
public sealed class BuiltinRes : BaseRes
{
    public const string Prefix = "resources://";

    public BuiltinRes(string name) : base(name) { }

    protected override bool LoadNow()
    {
        string path = AssetName[Prefix.Length..];
        BuiltinResources resources = GameEngine.Current.Resources;
        Asset = (object?)resources.Load<Template>(path) ?? resources.Load<TextResource>(path);
        return Asset is not null;
    }
}
