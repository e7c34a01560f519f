namespace wexo;

/// <summary>
/// The outcome of a request: a result code and data. Codes the library makes itself: 1 the handler
/// failed, 2 not sent or the session ended before the answer, 4 no data, 5 serial busy, 6 no handler.
/// </summary>
public class Result
{
    public const ushort HandlerFailed = 1;
    public const ushort SendFailed = 2;
    public const ushort NoData = 4;
    public const ushort SerialBusy = 5;
    public const ushort NoHandler = 6;

    public ushort Err { get; }
    public byte[] Data { get; }
    public Action<object?>? Callback { get; set; }
    public object? CallbackData { get; set; }

    public Result(ushort err) : this(err, Array.Empty<byte>()) { }

    public Result(ushort err, byte[]? data)
    {
        Err = err;
        Data = data ?? Array.Empty<byte>();
    }

    public override string ToString() => $"Result({Err}, {Data.Length} bytes)";
}
