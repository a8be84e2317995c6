/*
 * Checks DeviceServices, the one object through which a game reaches vibration, screen, quit,
 * browser, credentials and network address. Services builds it on a temporary data folder with a
 * launcher that only records starts. The tests subscribe to its events or call its members and
 * compare what comes out. NetworkInfo.Pick is tested apart, on made-up interfaces, because the
 * real ones differ between machines.
 */
using System.Diagnostics;
using System.Net;
using CashCircuit.Engine.Device;

namespace CashCircuit.Engine.Tests.Device;

public sealed class DeviceServicesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("cc-device-").FullName;
    readonly List<string> _log = new();
    readonly List<ProcessStartInfo> _started = new();
    public void Dispose() => Directory.Delete(_dir, true);

    DeviceServices Services() => new(DataFolder.Resolve("cashcircuit", _dir), new BrowserLauncher(p => { _started.Add(p); return true; }), _log.Add);

    [Fact]
    public void Device_events_reach_the_renderer_and_host()
    {
        var device = Services();
        var shakes = new List<int>();
        var awake = new List<bool>();
        int quits = 0;
        device.Vibrated += shakes.Add;
        device.KeepScreenAwakeChanged += awake.Add;
        device.QuitRequested += () => quits++;

        device.Vibrate(250);
        device.Vibrate(0);
        device.Vibrate(60_000);
        device.KeepScreenAwake = true;
        device.KeepScreenAwake = true;
        device.KeepScreenAwake = false;
        Assert.False(device.IsQuitRequested);
        device.Quit();

        // Three calls give two events: 250 passes unchanged, 0 raises nothing, and 60,000 is cut
        // to the maximum.
        Assert.Equal([250, DeviceServices.MaxVibrationMs], shakes);
        // Only a change raises the event, so setting true twice reports it once.
        Assert.Equal([true, false], awake);
        Assert.Equal(1, quits);
        Assert.True(device.IsQuitRequested);
        Assert.Contains("vibrate 250 ms", _log);
    }

    [Fact]
    public void Browser_credentials_and_folder_are_reachable_from_one_object()
    {
        var device = Services();

        Assert.True(device.OpenUrl("https://example.com/help"));
        Assert.False(device.OpenUrl("file:///etc/passwd", out var reason));
        Assert.Contains("file", reason);
        // Only the first address was started; the refused file address added nothing.
        Assert.Single(_started);

        device.Credentials.Set("session", "abc");
        Assert.Same(device.Credentials, device.Credentials);
        // A separate store on the same folder can read the secret, which shows that the
        // credentials live in the data folder.
        Assert.True(new CredentialStore(_dir).TryGet("session", out var token));
        Assert.Equal("abc", token);
        Assert.Equal(_dir, device.DataFolder.Path);

        // The machine's own address is unknown here, so only its form is checked.
        Assert.True(IPAddress.TryParse(device.LocalIPv4, out var ip));
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, ip.AddressFamily);
        device.ForceCollect();
    }

    [Fact]
    public void The_address_is_the_first_up_non_loopback_interface_with_ipv4()
    {
        // The two flags are up and loopback, in that order.
        var lo = new NetworkInfo.Interface("lo", true, true, [IPAddress.Loopback]);
        var down = new NetworkInfo.Interface("eth0", false, false, [IPAddress.Parse("10.0.0.5")]);
        var v6Only = new NetworkInfo.Interface("wg0", true, false, [IPAddress.Parse("fe80::1")]);
        var wifi = new NetworkInfo.Interface("wlan0", true, false, [IPAddress.Parse("fe80::2"), IPAddress.Parse("192.168.1.23")]);
        var second = new NetworkInfo.Interface("eth1", true, false, [IPAddress.Parse("172.16.0.9")]);

        // lo, down and v6Only are skipped in turn. In wifi the IPv6 address is passed over for the
        // IPv4 one, and second loses only because it comes later.
        Assert.Equal("192.168.1.23", NetworkInfo.Pick([lo, down, v6Only, wifi, second]));
        Assert.Equal("127.0.0.1", NetworkInfo.Pick([lo, down, v6Only]));
        // With no usable interface, or none at all, the loopback address is the answer.
        Assert.Equal("127.0.0.1", NetworkInfo.Pick([]));
    }
}
