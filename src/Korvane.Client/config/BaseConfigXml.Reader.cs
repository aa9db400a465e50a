using System.Globalization;
using Korvane.Engine;

namespace Korvane.Client.Config;

public sealed partial class BaseConfigXml
{
    public const string FileName = "Xml/BaseConfigXml/DecodeBaseConfigXml.xml";

    /// <summary>
    /// Reads the base configuration from the packaged asset folder (the first record of "objects"). The command
    /// line's <c>--channel N</c> replaces the file's <c>ChannelId</c> for this run, so that every reader of the
    /// record (start-up, SDK switchboard, login road, device record) sees the same channel.
    /// </summary>
    public void Init()
    {
        // When nothing comes back the file is read once more before giving up.
        var bytes = FileHelper.LoadByteFileFromStreaming(FileName)
            ?? FileHelper.LoadByteFileFromStreaming(FileName)
            ?? throw new ConfigFileException(FileName, "not found in the package folder");
        var f = ConfigXml.FirstRecord(ConfigXml.ParseBytes(bytes, FileName));
        ConfigData = new BaseConfigData
        {
            IsLoginTest = f.Get("IsLoginTest"),
            LogEnabled = f.Get("LogEnabled"),
            CheatSpeedUp = f.Get("CheatSpeedUp"),
            IsRecharge = f.Get("IsRecharge"),
            ChannelId = GameEngine.CurrentOrNull?.Launch.Channel is int channel
                ? channel.ToString(CultureInfo.InvariantCulture)
                : f.Get("ChannelId"),
            DistributeId = f.Get("DistributeId"),
            AndroidType = f.Get("AndroidType"),
        };
    }
}
