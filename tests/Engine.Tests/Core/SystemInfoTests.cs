/*
 * Checks that the device id is 32 lowercase hex digits, stays the same when a new engine starts,
 * and is made afresh once the stored data is gone.
 */
using Engine.Tests.Storage;

namespace Engine.Tests.Core;

public sealed class SystemInfoTests
{
    [Fact]
    public void The_install_id_is_random_and_kept_in_the_store()
    {
        using var box = new StorageSandbox();
        string first;
        using (new TestEngine()) first = SystemInfo.DeviceUniqueIdentifier;
        using (new TestEngine())
        {
            Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", first);
        }
        // An emptied data folder stands for a new install.
        Directory.Delete(box.Data, true);
        Directory.CreateDirectory(box.Data);
        using (new TestEngine()) Assert.NotEqual(first, SystemInfo.DeviceUniqueIdentifier);
    }
}
