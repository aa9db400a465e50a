/*
 * Forwards calls, arguments unchanged, to FileHelper and hands back what it returns, so path
 * rules, error handling and effects on disk are decided there, and a change there reaches callers
 * of this class too. One method breaks the pattern: it answers null without calling anything. No
 * state is kept here and no method relies on another having run first.
 */
namespace Korvane.Client.Config;

/// <summary>
/// The publisher SDK layer's file helpers: the operations of <see cref="FileHelper"/> under the
/// same names, except that nothing is read from the package and there are no zip operations.
/// </summary>
public static class ZelmFileHelper
{
    public static string PathNormalize(string str) => FileHelper.PathNormalize(str);
    public static string PathNormalizeToLower(string str) => FileHelper.PathNormalizeToLower(str);
    /// <summary>
    /// The default separator is filled in at the call and passed on explicitly, so a default
    /// declared by FileHelper itself has no effect through this method.
    /// </summary>
    public static string GetFileName(string path, string separator = "/") => FileHelper.GetFileName(path, separator);
    public static string GetDirectoryName(string fileName, string separator = "/") => FileHelper.GetDirectoryName(fileName, separator);
    public static string GetFilePathWithoutExtention(string fileName) => FileHelper.GetFilePathWithoutExtention(fileName);
    public static string GetFileNameWithoutExtention(string fileName, string separator = "/") => FileHelper.GetFileNameWithoutExtention(fileName, separator);
    public static string LoadFile(string fileName) => FileHelper.LoadFile(fileName);
    public static bool FileIsExists(string fileName) => FileHelper.FileIsExists(fileName);
    public static byte[]? LoadByteFile(string fileName) => FileHelper.LoadByteFile(fileName);
    /// <summary>
    /// Null for any name, without a look at the disk, so callers must test the result before using
    /// the bytes and cannot take null as proof that a file is absent.
    /// </summary>
    public static byte[]? LoadByteFileFromStreaming(string fileName) => null;
    public static void DelFileAndMeta(string fileName) => FileHelper.DelFileAndMeta(fileName);
    public static void DeleteFile(string fullPathfileName) => FileHelper.DeleteFile(fullPathfileName);
    public static void CreateFolder(string FolderName) => FileHelper.CreateFolder(FolderName);
    public static void DeleteFolder(string FolderName) => FileHelper.DeleteFolder(FolderName);
    public static void CopyFolder(string srcPath, string toPath, string NewExtension = "") => FileHelper.CopyFolder(srcPath, toPath, NewExtension);
    public static void CopyFolderToLower(string srcPath, string toPath, string NewExtension = "") => FileHelper.CopyFolderToLower(srcPath, toPath, NewExtension);
    public static void CopyFile(string srcPath, string toPath, bool overwrite) => FileHelper.CopyFile(srcPath, toPath, overwrite);
    public static long GetAllFileSize(string filePath) => FileHelper.GetAllFileSize(filePath);
    public static long GetFileSize(string fullPathfileName) => FileHelper.GetFileSize(fullPathfileName);
    public static void SaveBytes(string fileName, byte[] buffer) => FileHelper.SaveBytes(fileName, buffer);
    public static void SaveText(string fileName, string text) => FileHelper.SaveText(fileName, text);
    /// <summary>
    /// The caller's own list is handed on without a copy, and the returned string is a separate
    /// result. Each of the three filters may be null and is passed on as null.
    /// </summary>
    public static string GetAllFiles(string path, List<string> result, string? fileExtra, string? exceptFileExtra, string? exceptSubFolder) =>
        FileHelper.GetAllFiles(path, result, fileExtra, exceptFileExtra, exceptSubFolder);
    public static string GetAllFiles(string path, List<string> result, string searthPattern) => FileHelper.GetAllFiles(path, result, searthPattern);
    /// <summary>
    /// Overload chosen when no list is given: GetAllFiles(dir, "*.txt") returns a list, while
    /// GetAllFiles(dir, list, "*.txt") returns a string.
    /// </summary>
    public static List<string> GetAllFiles(string path, string searthPattern) => FileHelper.GetAllFiles(path, searthPattern);
    public static void EmptyFolder(string dirPath) => FileHelper.EmptyFolder(dirPath);
    public static bool MakeDirValid(string dir) => FileHelper.MakeDirValid(dir);
    public static void ShowAndSelectFileInExplorer(string path) => FileHelper.ShowAndSelectFileInExplorer(path);
    /// <summary>
    /// The digest text keeps the letter case and length FileHelper gives it.
    /// </summary>
    public static string GetMD5HashFromFile(string fileName) => FileHelper.GetMD5HashFromFile(fileName);
}
