namespace RingMerge.Game.ServiceClient.Connectivity;

/// <summary>The device's own descriptions, as the service's identity record reads them.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => GameContext.Current.App.OperatingSystem;

    public static string GetDeviceModel() => GameContext.Current.App.DeviceModel;

    /// <summary>
    /// A desktop has no system-wide install id the game may read, and the machine's name or hardware
    /// serials would identify the player; a fresh random id, which the identity record stores once,
    /// plays the same part.
    /// </summary>
    public static string GetDeviceUniqueId() => Guid.NewGuid().ToString("N");
}
