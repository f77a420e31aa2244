/// <summary>Where the telemetry's device description and channel come from; one source per platform family.</summary>
public class BaseLog
{
    /// <summary>The description desktop builds report: a sample phone, so that the log server sees the same shape of data.</summary>
    public const string SampleDeviceInfo =
        "{\"udid\":\"00000000-sample-device-0001\",\"device_model\":\"Sample Phone S1\",\"os_ver\":\"Android 13\"," +
        "\"group_id\":\"1\",\"mac_addr\":\"02:00:00:00:00:00\",\"os_name\":\"android\"}";

    public virtual string GetNetWorkState() => "wifi";

    public virtual string GetDeviceInfo() => SampleDeviceInfo;

    public virtual int GetChannelId() => LogHelp.instance?.channel_id ?? LogHelp.DefaultChannelId;
}

/// <summary>Android: the native side describes nothing yet; the channel is the profile's.</summary>
public sealed class AndroidLog : BaseLog
{
    public override string GetDeviceInfo()
    {
        Logger.Log("GetDeviceInfo");
        return "";
    }

    public override int GetChannelId() => GameConfig.instance?.platformData?.channelId ?? LogHelp.DefaultChannelId;
}

public sealed class IOSLog : BaseLog
{
}
