using System.Runtime.CompilerServices;

namespace Korvane.WindowTests.Setup;

internal static class KeyringOff
{
    // Tests never write to the keyring of the desktop they run on: the saved-password key stays in its file.
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable(Korvane.Client.Account.SecretServiceKeyring.Variable, "file");
}
