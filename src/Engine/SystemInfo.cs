namespace Engine;

/// <summary>
/// Facts about the machine the game runs on. The host may fill the graphics names; headless runs keep the
/// defaults. The device id is a random install id kept in the key-value store, never derived from the hardware.
/// </summary>
public static class SystemInfo
{
    /// <summary>Store key of the install id.</summary>
    public const string DeviceIdKey = "SystemInfo.DeviceUniqueIdentifier";

    private static int? _memory;

    public static string DeviceModel { get; set; } = "Desktop";

    public static string GraphicsDeviceVendor { get; set; } = "";

    public static string GraphicsDeviceName { get; set; } = "";

    /// <summary>The machine's memory in megabytes (what the runtime may use).</summary>
    public static int SystemMemorySize
    {
        get => _memory ??= ReadMemory();
        set => _memory = value;
    }

    /// <summary>
    /// 32 lower-case hexadecimal digits, made on first use and kept in the current engine's store, so it stays
    /// the same across runs of one installation (one data folder).
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var store = Prefs.Store;
            var id = store.GetString(DeviceIdKey, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                store.SetString(DeviceIdKey, id);
            }
            return id;
        }
    }

    private static int ReadMemory()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }
}
