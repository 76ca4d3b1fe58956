/*
 * Checks which display names the X11 probe accepts and what it reports for the others. Listening
 * sockets play the servers: Unix sockets in a temporary folder that is handed to the probe, and
 * one TCP socket on the loopback address. Dispose closes the Unix sockets and then deletes their
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Raylib;

namespace Game.Desktop.Tests.Hosting;

/// <summary>X servers stood in for by listening sockets in a folder of the test's own.</summary>
public sealed class DisplayProbeTests : IDisposable
{
    /// <summary>
    /// Unix socket paths are limited to roughly a hundred bytes, so a long folder name could make
    /// Bind fail.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "x11-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Socket> _servers = [];

    public DisplayProbeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string LocalServer(int display)
    {
        var path = Path.Combine(_folder, "X" + display);
        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        // Listening is enough: the system completes a connection from the backlog without any
        // Accept call.
        server.Listen();
        _servers.Add(server);
        return path;
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("nonsense", "DISPLAY 'nonsense' is not a display name")]
    [InlineData(":x", "DISPLAY ':x' is not a display name")]
    [InlineData(":99999", "DISPLAY ':99999' is not a display name")]
    [InlineData(":7", "no X server answers for display :7")]
    [InlineData(":3", null)]
    [InlineData(":3.0", null)]
    [InlineData("unix:3", null)]
    [InlineData("unix:4", "no X server answers for display unix:4")]
    public void A_local_display_is_there_when_its_server_answers(string? display, string? problem)
    {
        // Only display 3 has a server, so :7 and unix:4 are well formed but unanswered, while
        // :99999 is already refused as a name.
        LocalServer(3);
        Assert.Equal(problem, DisplayProbe.X11Problem(display, _folder));
    }

    [Fact]
    public void A_display_named_by_its_socket_path_or_a_tcp_port_is_there_when_that_answers()
    {
        var path = LocalServer(5);
        Assert.Null(DisplayProbe.X11Problem(path + ":0", _folder));
        Assert.Equal($"no X server at {path}6", DisplayProbe.X11Problem(path + "6:0", _folder));

        using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        tcp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        tcp.Listen();
        // X servers use TCP port 6000 plus the display number, so port 45000 would be display
        // 39000. Binding to port 0 above let the system choose a free one.
        var display = $"127.0.0.1:{((IPEndPoint)tcp.LocalEndPoint!).Port - 6000}";
        Assert.Null(DisplayProbe.X11Problem(display, _folder));
        tcp.Close();
        Assert.Equal($"no X server answers for display {display}", DisplayProbe.X11Problem(display, _folder));
    }
}
