namespace Vedozurod.Engine;

/// <summary>What the device says about itself; sent with a player's record.</summary>
public sealed record DeviceInfo(string DeviceName, string DeviceModel, string DeviceType)
{
    public static DeviceInfo FromEnvironment()
        => new(Environment.MachineName, $"{Environment.OSVersion.Platform} {Environment.OSVersion.Version}",
               "Desktop");
}
