namespace Korvane.Client.Launcher;

/// <summary>
/// One file to download: where it is on the resource server, where it goes in persistent storage, and the
/// length and MD5 digest (hexadecimal, either case) it must have once it is complete.
/// </summary>
public readonly record struct DownloadReqData(string url, string filePath, long size, string md5Hash);
