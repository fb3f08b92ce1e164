using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Wendmoor.TestSupport;

/// <summary>A loopback port that refuses every connection for as long as this lives: a socket is
/// bound to it without listening, so the system answers connects with a reset, and no other
/// process (a parallel test run asking for a free port) can start listening there meanwhile. A
/// port that was merely free a moment ago may be someone's server by the time a test connects.</summary>
public sealed partial class RefusedPort : IDisposable
{
    private readonly Socket _socket;

    public RefusedPort()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Port = OperatingSystem.IsLinux() ? BindExclusive(_socket) : BindManaged(_socket);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT" + <paramref name="pathAndQuery"/>.</summary>
    public string Url(string pathAndQuery = "/") => "http://127.0.0.1:" + Port + pathAndQuery;

    /// <summary>"ws://127.0.0.1:PORT" + <paramref name="pathAndQuery"/>.</summary>
    public string WsUrl(string pathAndQuery = "/") => "ws://127.0.0.1:" + Port + pathAndQuery;

    public void Dispose() => _socket.Dispose();

    private static int BindManaged(Socket socket)
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The runtime's own bind turns on address reuse, with which any other socket that
    /// also asks for reuse (every server the runtime starts) may listen on the same port, since
    /// this one does not listen. The system call itself leaves reuse off.</summary>
    private static int BindExclusive(Socket socket)
    {
        var address = new SockAddrIn { Family = 2, Address = 0x0100007F }; // AF_INET, 127.0.0.1 in network order
        if (Bind(socket.Handle, ref address, Marshal.SizeOf<SockAddrIn>()) != 0)
            throw new SocketException(Marshal.GetLastPInvokeError());
        int length = Marshal.SizeOf<SockAddrIn>();
        if (GetSockName(socket.Handle, ref address, ref length) != 0)
            throw new SocketException(Marshal.GetLastPInvokeError());
        return (ushort)IPAddress.NetworkToHostOrder((short)address.Port);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddrIn
    {
        public ushort Family;
        public ushort Port;
        public uint Address;
        public ulong Zero;
    }

    [LibraryImport("libc", EntryPoint = "bind", SetLastError = true)]
    private static partial int Bind(nint fd, ref SockAddrIn address, int length);

    [LibraryImport("libc", EntryPoint = "getsockname", SetLastError = true)]
    private static partial int GetSockName(nint fd, ref SockAddrIn address, ref int length);
}
