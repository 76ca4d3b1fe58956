using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Raylib;

/// <summary>
/// Tells, before the window library is touched, whether a window can open. On Linux the native library speaks X11
/// only, and it crashes the process (rather than failing) when no X server answers, so the server named by
/// DISPLAY is looked for first: its local socket, or its TCP port for a remote display.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Where X servers keep their local sockets ("X0" for display 0).</summary>
    public const string X11SocketFolder = "/tmp/.X11-unix";

    private const int X11BasePort = 6000;
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when a window can open here; otherwise why not, in a few words.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? X11Problem(Environment.GetEnvironmentVariable("DISPLAY"), X11SocketFolder)
            : null;

    /// <summary>
    /// Null when an X server answers for <paramref name="display"/> ("[host]:N[.S]", or a socket path), looking for
    /// local servers in <paramref name="socketFolder"/> (and its abstract-namespace twin); otherwise why not.
    /// </summary>
    public static string? X11Problem(string? display, string socketFolder)
    {
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        if (display.StartsWith('/'))
        {
            // A socket path, with the display number after the last colon (as some launchers write it).
            var colonAt = display.LastIndexOf(':');
            var path = colonAt > 0 ? display[..colonAt] : display;
            return Reaches(new UnixDomainSocketEndPoint(path)) ? null : $"no X server at {path}";
        }
        var colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..];
        var dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535 - X11BasePort)
            return $"DISPLAY '{display}' is not a display name";
        var host = display[..colon];
        if (host.Length == 0 || host == "unix")
        {
            var path = Path.Combine(socketFolder, "X" + number.ToString(CultureInfo.InvariantCulture));
            // Servers on Linux also listen in the abstract namespace, where no file shows in the folder.
            return Reaches(new UnixDomainSocketEndPoint(path)) || (OperatingSystem.IsLinux() && Reaches(new UnixDomainSocketEndPoint("\0" + path)))
                ? null
                : $"no X server answers for display {display}";
        }
        return Reaches(new DnsEndPoint(host, X11BasePort + number)) ? null : $"no X server answers for display {display}";
    }

    private static bool Reaches(EndPoint endPoint)
    {
        try
        {
            using var socket = endPoint is UnixDomainSocketEndPoint
                ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            socket.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
