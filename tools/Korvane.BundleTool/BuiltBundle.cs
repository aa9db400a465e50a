namespace Korvane.BundleTool;

/// <summary>One bundle file as written: pad and archive.</summary>
/// <param name="Name">Logical name.</param>
/// <param name="FileName">File name (digest of the name, hash text, extension); "Android" for the manifest bundle.</param>
/// <param name="HashText">The manifest's hash text: MD5 of the archive (everything after the pad).</param>
/// <param name="Pad">Pad length in bytes.</param>
/// <param name="Bytes">The whole file.</param>
/// <param name="FileMd5">MD5 of the whole file, lower-case hex, as the verify list carries it.</param>
public sealed record BuiltBundle(string Name, string FileName, string HashText, int Pad, byte[] Bytes, string FileMd5);
