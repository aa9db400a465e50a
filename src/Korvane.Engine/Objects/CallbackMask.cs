namespace Korvane.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; found once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    Interface = 8,
    Focus = 16,
    Pause = 32,
    Quit = 64,

    FrameLists = Frame | LateFrame | FixedStep | Interface,
}
