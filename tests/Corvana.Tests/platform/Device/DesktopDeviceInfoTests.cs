/*
 * Checks that the desktop device information keeps a generated id in its preference store and does
 * not reveal the machine's name. Instances are linked by the store alone: the same store gives the
 * same id, a new store another.
 */
using Corvana.Platform;

namespace Corvana.Tests.Platform.Device;

public class DesktopDeviceInfoTests
{
    [Fact]
    public void The_unique_id_is_made_once_and_kept_in_its_store()
    {
        var store = new MemoryPreferenceStore();
        string id = new DesktopDeviceInfo(store).DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DesktopDeviceInfo(store).DeviceUniqueIdentifier);
        Assert.NotEqual(id, new DesktopDeviceInfo(new MemoryPreferenceStore()).DeviceUniqueIdentifier);
    }

    [Fact]
    public void Nothing_names_the_machine_and_the_advertising_id_is_the_limited_tracking_one()
    {
        // The injected function fixes the reachability, so the result does not depend on the
        // network of the test machine.
        var device = new DesktopDeviceInfo(new MemoryPreferenceStore(), () => NetworkReachability.NotReachable);
        string? id = null;
        bool? tracking = null;

        // The callback has to run before the method returns, since both values are read straight
        // afterwards. They start as null, so a callback that did not run would fail the checks.
        Assert.True(device.RequestAdvertisingIdentifier((i, t, _) => (id, tracking) = (i, t)));

        Assert.Equal(Guid.Empty.ToString(), id);
        Assert.False(tracking);
        Assert.DoesNotContain(Environment.MachineName, device.DeviceModel + device.DeviceName, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(DeviceType.Desktop, device.DeviceType);
        Assert.Equal(NetworkReachability.NotReachable, device.InternetReachability);
        Assert.True(device.SystemMemorySize > 0);
        Assert.InRange(device.BatteryLevel, -1f, 1f);
    }
}
