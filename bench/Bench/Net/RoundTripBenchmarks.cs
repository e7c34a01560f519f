/*
 * Times one echo exchange of Size bytes in two ways: a blocking send and receive on a plain
 * socket, and a request started on a loop thread through a session client. Setup starts the
 * servers and opens both connections before the measured calls, so connecting is not part of the
 * figures. The benchmark thread learns of the session's answer only through _done, which the
 * result callback sets.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using wexo;
using TcpClient = wexo.Client;

namespace Tavrin.Bench.Net;

/// <summary>One request round trip through the session library against a raw-socket echo of the same size.</summary>
[MemoryDiagnoser]
public class RoundTripBenchmarks
{
    [Params(64, 1024, 65536)]
    public int Size { get; set; }

    private Loop _loop = null!;
    private Thread _thread = null!;
    private BenchServer _sessionServer = null!;
    private BenchServer _rawServer = null!;
    private TcpClient _client = null!;
    private Session _session = null!;
    private Socket _raw = null!;
    private byte[] _data = null!;
    private byte[] _buffer = null!;
    private readonly ManualResetEventSlim _done = new();
    private Action _request = null!;

    [GlobalSetup]
    public void Setup()
    {
        Logger.Ins = new QuietLog();
        _data = new byte[Size];
        _buffer = new byte[Size];
        _loop = new Loop();
        _thread = _loop.StartThread("bench-bdn-loop");
        _sessionServer = new BenchServer(session: true) { Mode = BenchServer.Job.Echo, Size = Size };
        _rawServer = new BenchServer(session: false) { Mode = BenchServer.Job.Echo, Size = Size };
        var sink = new BenchSink();
        _client = new TcpClient(new TcpClient.Config
        {
            Host = "127.0.0.1", Port = _sessionServer.Port, Dispatcher = sink, Loop = _loop,
            AutoReconnectEnabled = false, KeepAliveInterval = 600_000,
        });
        _client.Start();
        if (!sink.Opened.Wait(5000)) throw new TimeoutException("the session did not open");
        _session = _client.Session!;
        Action<Result> onResult = _ => _done.Set();
        // Both delegates are built once here, so the memory figures do not include a new closure
        // for each request.
        _request = () => _session.Request(_data, onResult);
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(new IPEndPoint(IPAddress.Loopback, _rawServer.Port));
    }

    [Benchmark(Baseline = true)]
    public int RawEcho()
    {
        _raw.Send(_data);
        // A large echo can arrive in pieces; stopping early would leave bytes that the next call
        // counts as its own.
        int got = 0;
        while (got < Size) got += _raw.Receive(_buffer, got, Size - got, SocketFlags.None);
        return got;
    }

    [Benchmark]
    public bool SessionRequest()
    {
        // The reset has to come before the handover, or it could wipe out an answer that is
        // already in.
        _done.Reset();
        _loop.Perform(_request);
        return _done.Wait(10_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Perform(_client.Stop);
        _loop.Stop();
        _thread.Join(2000);
        _raw.Dispose();
        _sessionServer.Dispose();
        _rawServer.Dispose();
    }
}
