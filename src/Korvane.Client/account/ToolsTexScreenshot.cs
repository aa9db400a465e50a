using System.Collections;
using System.Numerics;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Rendering;

namespace Korvane.Client.Account;

/// <summary>
/// Captures a screen rectangle into a half-size JPEG in persistent storage and turns such files into Base64 text
/// (RFC 4648, padded), the form a share SDK takes. Not bound for the scripts: a scene carrying it gets the clean-up
/// of its files when it is destroyed.
/// </summary>
public sealed class ToolsTexScreenshot : Behaviour
{
    private static ToolsTexScreenshot? s_instance;

    /// <summary>The share callback.</summary>
    public WeChatTexScreenShotDelegate? WeChatTexScreenShotCallBack;

    /// <summary>The component created last; none once it is destroyed.</summary>
    public static ToolsTexScreenshot? _Instance => s_instance;

    /// <summary>The shot file.</summary>
    public static string ShotPath => PathHelper.PersistentPath + "/screencapture.jpg";

    /// <summary>The share copy.</summary>
    public static string SharePath => PathHelper.PersistentPath + "/texShare.jpg";

    /// <inheritdoc/>
    protected override void OnCreate() => s_instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Texture_ShotDelete();
    }

    /// <summary>
    /// Captures the rectangle at <paramref name="startPoint"/> (pixels from the lower-left corner) of
    /// <paramref name="shotSize"/> (truncated to whole pixels) as this frame shows it, writes its half-size JPEG to
    /// the shot file, and one frame later calls <paramref name="shotBack"/> with 1.
    /// </summary>
    public Routine Texture_Screenshot(Vector2 startPoint, Vector2 shotSize, WeChatTexScreenShotDelegate? shotBack) =>
        StartRoutine(Capture(startPoint, shotSize, shotBack));

    private IEnumerator Capture(Vector2 startPoint, Vector2 shotSize, WeChatTexScreenShotDelegate? shotBack)
    {
        Texture_ShotDelete();
        int width = (int)shotSize.X, height = (int)shotSize.Y;
        if (width < 1 || height < 1)
        {
            DebugPro.LogError(" 截图尺寸无效： ", width, "x", height);
            yield break;
        }
        // The read, the half-size scaler and the encoder run together at the end of the frame: the same picture as
        // GetCaptureTexture of the rectangle's texture. A phone compresses the texture for its graphics memory first;
        // nothing is uploaded on the desktop.
        var capture = Engine.CaptureScreenAtEndOfFrame((int)startPoint.X, (int)startPoint.Y, width, height, 0.5f, JpegCodec.DefaultQuality);
        yield return new WaitEndOfFrame();
        if (!capture.Succeeded)
        {
            DebugPro.LogError(" 截图失败：屏幕读取不可用 ");
            yield break;
        }
        string path = ShotPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, capture.Jpeg);
        yield return null;
        shotBack?.Invoke(1);
    }

    /// <summary>The JPEG bytes of the texture scaled by 0.5, at the engine's default quality.</summary>
    public static byte[] GetCaptureTexture(PixelTexture tex2d) => ToolsTexGzip.TexGzipBegin(tex2d, 0.5f).EncodeToJpg();

    /// <summary>Calls <paramref name="shotBack"/> with 1 when given; nothing else.</summary>
    public static void Texture_Gzip(float height, float width, WeChatTexScreenShotDelegate? shotBack) => shotBack?.Invoke(1);

    /// <summary>The Base64 text of the shot file, then the shot files are deleted; null when there is no shot file.</summary>
    public static string? Texture_ToBase64()
    {
        string path = ShotPath;
        if (!File.Exists(path))
        {
            DebugPro.Log(" 图片路径无效： " + path);
            return null;
        }
        string text = Convert.ToBase64String(File.ReadAllBytes(path));
        DebugPro.Log(" #[图片转换成Base64]# 成功 图片信息" + text);
        Texture_ShotDelete();
        return text;
    }

    /// <summary>The Base64 text of the file at the path; null (and a line in the log) when it cannot be read.</summary>
    public static string? Texture_FixedToBase64(string texFixedPath)
    {
        try
        {
            return Convert.ToBase64String(File.ReadAllBytes(texFixedPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugPro.Log(" 图片路径无效： " + texFixedPath);
            return null;
        }
    }

    /// <summary>The Base64 text of the bytes.</summary>
    public static string Texture_LocalToBase64(byte[]? bytes) => Convert.ToBase64String(bytes ?? []);

    /// <summary>Deletes the shot file and the share copy when present.</summary>
    public static void Texture_ShotDelete()
    {
        if (File.Exists(ShotPath))
        {
            DebugPro.Log(" #[如果截图的图片还在则删掉]# ");
            File.Delete(ShotPath);
        }
        if (File.Exists(SharePath))
        {
            DebugPro.Log(" #[图片转换成Base64成功后删除]# ");
            File.Delete(SharePath);
        }
    }
}
