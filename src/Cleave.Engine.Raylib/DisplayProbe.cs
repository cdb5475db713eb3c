using System.Globalization;
using System.Net.Sockets;

namespace Cleave.Engine.Raylib;

/// <summary>
/// Whether a window can be asked for at all. The window library does not survive being asked without a display (it
/// crashes the process), so the window host first checks that an X server accepts connections at <c>DISPLAY</c>. The
/// check opens a plain socket to the server and closes it: an Xlib connection of our own, opened and closed just before
/// the window library's, made the window library's own connection fail about one start in three.
/// </summary>
internal static class DisplayProbe
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a display answers (or the platform needs none); else one line saying what to do.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "No display found (DISPLAY is not set): run the game under an X display, or with --headless.";
        return Answers(name) ? null : $"No display found: no X server answers at DISPLAY={name}; start one, or run with --headless.";
    }

    /// <summary>
    /// Whether the server that <paramref name="display"/> names ("[host]:number[.screen]") takes a connection: its
    /// local socket for no host or "unix", else TCP port 6000 + number on the host.
    /// </summary>
    private static bool Answers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        try
        {
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                // Servers on Linux also listen on the abstract name; either will do.
                return TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix)
                       || TryConnect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix);
            }
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryConnect(System.Net.EndPoint endPoint, AddressFamily family)
    {
        using var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            return socket.ConnectAsync(endPoint).Wait(ConnectTimeout) && socket.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException)
        {
            return false;
        }
    }
}
