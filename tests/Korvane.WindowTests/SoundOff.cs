using System.Runtime.CompilerServices;

namespace Korvane.WindowTests.Setup;

internal static class SoundOff
{
    // Tests never play through the desktop's speakers: the null device keeps the play clocks instead.
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable(Korvane.Engine.Raylib.SoundOutput.Variable, "null");
}
