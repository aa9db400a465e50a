using Korvane.Client.Launcher;

namespace Korvane.Client.Tests.Launcher;

/// <summary>Lets a test order the files of a download batch: attempts to fetch a held file wait at its gate.</summary>
internal static class DownloadGate
{
    /// <summary>Holds the download gate of a file until the answer is disposed.</summary>
    public static IDisposable Hold(string filePath) =>
        Task.Run(() => FileGate.EnterAsync(filePath, CancellationToken.None)).GetAwaiter().GetResult();
}
