namespace Korvane.BundleTool;

/// <summary>The asset kind of a content file, chosen by its extension.</summary>
public static class AssetKinds
{
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string Audio = "audio";
    public const string Material = "material";
    public const string ShaderVariants = "shadervariants";
    public const string Video = "video";
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Cutscene = "cutscene";
    public const string AnimationClip = "animationclip";

    public static string Of(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".prefab" => Template,
        ".scene" => Scene,
        ".png" or ".jpg" or ".jpeg" or ".bmp" => Texture,
        ".wav" or ".ogg" or ".mp3" or ".flac" => Audio,
        ".mat" => Material,
        ".cutscene" => Cutscene,
        ".anim" => AnimationClip,
        ".shadervariants" => ShaderVariants,
        ".mp4" or ".webm" or ".ogv" => Video,
        ".txt" or ".json" or ".xml" or ".csv" or ".lua" or ".bytes" => Text,
        _ => Bytes,
    };

    /// <summary>Kinds whose JSON text may name other assets, which makes their bundle depend on the named asset's bundle.</summary>
    public static bool MayReference(string kind) => kind is Template or Scene or Material;
}
