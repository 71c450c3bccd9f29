/*
 * Checks the ways KXPCDeviceUtil derives a device id from network hardware: parsing an
 * ipconfig-style listing, walking a supplied array of interfaces, and asking the running machine.
 * The first two use fixed input, with StandInInterface supplying chosen address bytes. The last
 * compares GetMacAddr with the machine's own interfaces, so the branch it takes depends on the
 * host.
 */
using System.Net.NetworkInformation;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

public class KXPCDeviceUtilTests
{
    private const string Adapter = "Physical Address. . . . . . . . . : 00-15-5D-01-02-03";
    private const string Adapter2 = "Physical Address. . . . . . . . . : 0A-0B-0C-0D-0E-0F";
    private const string Disconnected = "Media State . . . . . . . . . . . : Media disconnected";
    private const string Preferred = "IPv4 Address. . . . . . . . . . . : 192.168.1.5(Preferred)";

    /// <summary>
    /// Rows pair listing lines with the expected address. A preferred IPv4 line confirms the
    /// adapter address before it, so Adapter, Adapter2, Preferred gives Adapter2; with no
    /// confirmation the first usable address wins. "Media disconnected" discards the address above
    /// it, and a Preferred line ahead of any adapter confirms nothing.
    /// </summary>
    public static TheoryData<string[], string?> Listings => new()
    {
        { [], null },
        { ["   " + Adapter], "00-15-5D-01-02-03" },
        { [Adapter, Adapter2], "00-15-5D-01-02-03" },
        { [Adapter, Adapter2, Preferred], "0A-0B-0C-0D-0E-0F" },
        { [Adapter, Disconnected, Adapter2, "", Preferred], "0A-0B-0C-0D-0E-0F" },
        { [Adapter, Disconnected], null },
        { [Preferred, Adapter], "00-15-5D-01-02-03" },
        { ["Physical Address. . : short", Adapter2], "0A-0B-0C-0D-0E-0F" },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void Network_listing_answers_the_confirmed_or_first_usable_address(string[] lines, string? expected)
    {
        Assert.Equal(expected, KXPCDeviceUtil.ParseIpConfig(string.Join("\r\n", lines)));
    }

    [Fact]
    public void First_interface_with_a_physical_address_gives_12_upper_case_hex_digits()
    {
        var interfaces = new NetworkInterface[]
        {
            new StandInInterface([]),
            new StandInInterface([0x0a, 0xbc, 0x00, 0x12, 0xef, 0x01]),
            new StandInInterface([0x11, 0x11, 0x11, 0x11, 0x11, 0x11]),
        };
        // The empty address is skipped, and 0x0a becomes "0A", so leading zeros survive and six
        // bytes give twelve digits.
        Assert.Equal("0ABC0012EF01", KXPCDeviceUtil.GetMacByNetworkInterface(interfaces));
        Assert.Equal("", KXPCDeviceUtil.GetMacByNetworkInterface([new StandInInterface([])]));
    }

    [Fact]
    public void Device_id_comes_from_this_machines_network_hardware_or_is_the_placeholder()
    {
        // Repeats the lookup independently: the first non-empty address in system order. Without
        // one, the placeholder is checked just off Windows.
        var expected = NetworkInterface.GetAllNetworkInterfaces()
            .Select(n => n.GetPhysicalAddress().ToString())
            .FirstOrDefault(a => a.Length > 0);
        var id = KXPCDeviceUtil.GetMacAddr();
        if (expected != null)
        {
            Assert.Equal(expected, id);
            Assert.Matches("^[0-9A-F]{12}$", id);
        }
        else if (!OperatingSystem.IsWindows())
        {
            Assert.Equal("000000000000", id);
            Assert.Null(KXPCDeviceUtil.GetMacByIpConfig());
        }
    }

    private sealed class StandInInterface(byte[] address) : NetworkInterface
    {
        public override string Id => "stand-in";

        public override string Name => "stand-in";

        public override string Description => "stand-in";

        public override OperationalStatus OperationalStatus => OperationalStatus.Up;

        public override long Speed => 0;

        public override bool IsReceiveOnly => false;

        public override bool SupportsMulticast => false;

        public override NetworkInterfaceType NetworkInterfaceType => NetworkInterfaceType.Ethernet;

        public override PhysicalAddress GetPhysicalAddress() => new(address);
    }
}
