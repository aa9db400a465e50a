namespace Korvane.Engine.Raylib;

/// <summary>Finds the CJK font on the machine: the KORVANE_FONT variable, else WenQuanYi Micro Hei from the system fonts.</summary>
public static class FontLocator
{
    /// <summary>The environment variable that names a font file to use instead.</summary>
    public const string FontVariable = "KORVANE_FONT";

    private static readonly string[] s_names = ["wqy-microhei.ttc", "wqy-microhei.ttf"];

    /// <summary>The font file, or null when none is found.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable(FontVariable);
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            foreach (var name in s_names)
            {
                var hit = Directory.EnumerateFiles(root, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).FirstOrDefault();
                if (hit is not null) return hit;
            }
        }
        return null;
    }
}
