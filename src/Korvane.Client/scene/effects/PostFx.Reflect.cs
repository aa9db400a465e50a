namespace Korvane.Client.Scene.Effects;

public partial class PostFx
{
    /// <summary>Switches every scene mirror's reflection on or off; each one follows at its next render.</summary>
    public static void EnableReflectRuntime(bool enable) => Mirror.s_isEnableReflectRuntime = enable;
}
