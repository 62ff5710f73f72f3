using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Zarn10.Tests.game;

/// <summary>
/// The hand controllers of the OpenXR runtime's remote driver, worked from a test: the driver
/// listens on a loopback port, sends its state twice on connecting, then takes each state the
/// client sends as the devices' (a headset and two Index controllers). The state is a fixed
/// little-endian record: a header, the head, then the left and the right controller.
/// </summary>
sealed class RemoteControllers : IDisposable
{
    const int Size = 376, Head = 8 + 128, ControllerSize = 120;
    // Offsets in a controller's record.
    const int TriggerAt = 72, StickXAt = 84, StickYAt = 88, ActiveAt = 105, AAt = 108, BAt = 110;

    readonly TcpClient client = new();
    readonly NetworkStream stream;
    readonly byte[] state = new byte[Size];

    /// <summary>Connects to the driver on <paramref name="port"/>, trying for a while: the runtime
    /// opens its port as the game's session starts.</summary>
    public RemoteControllers(int port, TimeSpan within)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                client.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (clock.Elapsed < within)
            {
                Thread.Sleep(100);
            }
        }
        stream = client.GetStream();
        stream.ReadTimeout = (int)within.TotalMilliseconds;
        // The reset state, then the latest: the latest is where the client goes on from.
        stream.ReadExactly(state);
        stream.ReadExactly(state);
    }

    /// <summary>A free loopback port for the driver to listen on.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static int Of(bool left) => Head + (left ? 0 : ControllerSize);

    public RemoteControllers Button(bool left, bool a, bool b)
    {
        state[Of(left) + ActiveAt] = 1;
        state[Of(left) + AAt] = (byte)(a ? 1 : 0);
        state[Of(left) + BAt] = (byte)(b ? 1 : 0);
        return this;
    }

    public RemoteControllers Stick(bool left, float x, float y)
    {
        BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(Of(left) + StickXAt), x);
        BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(Of(left) + StickYAt), y);
        return this;
    }

    public RemoteControllers Trigger(bool left, float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(state.AsSpan(Of(left) + TriggerAt), value);
        return this;
    }

    /// <summary>Sends the state, then holds it long enough for the game's frames (20 a second on
    /// the null compositor) to see it.</summary>
    public void Send(TimeSpan hold)
    {
        stream.Write(state);
        Thread.Sleep(hold);
    }

    public void Dispose() => client.Dispose();
}
