namespace Korvane.Client.Config;

public sealed partial class BaseConfigXml
{
    public const string FileName = "Xml/BaseConfigXml/DecodeBaseConfigXml.xml";

    /// <summary>Reads the base configuration from the packaged asset folder (the first record of "objects").</summary>
    public void Init()
    {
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
            ChannelId = f.Get("ChannelId"),
            DistributeId = f.Get("DistributeId"),
            AndroidType = f.Get("AndroidType"),
        };
    }
}
