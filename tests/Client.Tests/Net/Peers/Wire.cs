namespace Tavrin.Client.Tests.Net.Peers;

/// <summary>
/// The test side's own codec of the session protocol, written from the byte layouts alone:
/// [length: u16 LE = 1 + slice][remaining: u8][slice], slices of 4095 bytes, first frame counts all.
/// </summary>
public static class Wire
{
    public const int Slice = 4095;

    public static byte[] U16(int v) => [(byte)(v & 0xFF), (byte)((v >> 8) & 0xFF)];

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Frame(int remaining, byte[] slice) => Cat(U16(slice.Length + 1), [(byte)remaining], slice);

    /// <summary>All frames of one message, back to back.</summary>
    public static byte[] Frames(byte[] message)
    {
        var slices = new List<byte[]>();
        for (int at = 0; at < message.Length; at += Slice) slices.Add(message.Skip(at).Take(Slice).ToArray());
        return Cat(slices.Select((s, i) => Frame(slices.Count - i, s)).ToArray());
    }

    public static byte[] Push(byte[] data) => Cat([0], data);
    public static byte[] Request(int serial, byte[] data) => Cat([1], U16(serial), data);
    public static byte[] Response(int serial, int err, byte[] data) => Cat([2], U16(serial), U16(err), data);
    public static byte[] Ping(int serial) => [3, (byte)serial];
    public static byte[] Pong(int serial) => [4, (byte)serial];

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static byte[] Data(int length, int seed = 1)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }
}
