using System.Runtime.CompilerServices;

namespace Korvane.Engine.CameraRig;

/// <summary>
/// The rig's hook for one engine, shared by every brain in it: raised after a brain has placed its output camera,
/// so callers may adjust the camera last (the lens scaling for the screen's aspect does).
/// </summary>
public sealed class CameraRigHook
{
    private static readonly ConditionalWeakTable<GameEngine, CameraRigHook> s_hooks = new();

    /// <summary>The hook of an engine.</summary>
    public static CameraRigHook For(GameEngine engine) => s_hooks.GetValue(engine, static _ => new CameraRigHook());

    /// <summary>Raised with the brain once it has placed its camera; a handler added twice runs twice.</summary>
    public event Action<CameraBrain>? CameraUpdated;

    // The enabled virtual cameras, in the order they were enabled.
    internal readonly List<VirtualCamera> Live = new();

    internal void Enter(VirtualCamera camera)
    {
        Live.Remove(camera);
        Live.Add(camera);
    }

    internal void Leave(VirtualCamera camera) => Live.Remove(camera);

    internal void Raise(CameraBrain brain) => CameraUpdated?.Invoke(brain);
}
