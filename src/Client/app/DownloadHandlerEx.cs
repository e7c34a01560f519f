using System.Diagnostics;
using System.Globalization;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// Streams a download into savePath + ".temp", continuing an earlier partial file. What the
/// server answers decides what happens to the file: 206 whose range starts at the file's
/// length appends, 200 (the whole file) starts the file over, 416 naming the file's own length
/// means the file is already whole, any other answer writes nothing.
/// Lengths are 64-bit; progress is reported only when the total length is known.
/// </summary>
public class DownloadHandlerEx : FileDownloadHandler
{
    /// <summary>Size of the receive buffer the request fills.</summary>
    public const int ReceiveBufferSize = 204800;

    public FileStream? fs;
    private long _contentLength = -1;
    private long _downedLength;
    private readonly string _fileName;
    public readonly string savePath;
    private readonly List<Action<long>> _eventTotalLength = new();
    private readonly List<Action<float>> _eventProgress = new();
    private readonly List<Action<string>> _eventComplete = new();

    private enum Answer { Undecided, Append, Restart, AlreadyComplete, Refuse }
    private Answer _answer;
    private WebRequest? _request;
    private long _lastActivity = Stopwatch.GetTimestamp();

    public DownloadHandlerEx(string filePath)
        : base(new byte[ReceiveBufferSize])
    {
        savePath = filePath;
        _fileName = filePath[(filePath.LastIndexOf('/') + 1)..];
        var temp = filePath + ".temp";
        if (File.Exists(temp))
        {
            fs = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        }
        else
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            fs = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
        }
        _downedLength = fs.Length;
        fs.Seek(0, SeekOrigin.End);
    }

    /// <summary>Expected total file length (bytes already on disk included); -1 while unknown.</summary>
    public long ContentLength => _contentLength;

    /// <summary>Bytes on disk.</summary>
    public long DownedLength => _downedLength;

    public string FileName => _fileName;
    public string FileNameTemp => _fileName + ".temp";
    public string DirectoryPath => savePath.LastIndexOf('/') is var cut and >= 0 ? savePath[..cut] : "";

    /// <summary>Time of the last data from the request (stopwatch ticks), for the idle time-out.</summary>
    internal long LastActivity => Interlocked.Read(ref _lastActivity);

    /// <summary>The request this handler belongs to: its status line decides how the body is used.</summary>
    internal void Attach(WebRequest request) => _request = request;

    public void RegisteReceiveTotalLengthBack(Action<long>? back)
    {
        if (back != null)
            _eventTotalLength.Add(back);
    }

    public void RegisteProgressBack(Action<float>? back)
    {
        if (back != null)
            _eventProgress.Add(back);
    }

    /// <summary>Called with the full path of the finished temporary file once the whole body is on disk.</summary>
    public void RegisteCompleteBack(Action<string>? back)
    {
        if (back != null)
            _eventComplete.Add(back);
    }

    /// <summary>Closes and releases the file stream.</summary>
    public new void OnDispose() => CloseFile();

    protected override void CloseFile()
    {
        var f = fs;
        fs = null;
        f?.Dispose();
    }

    public override void ReceiveContentLength(long contentLength)
    {
        Touch();
        Decide(contentLength);
    }

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        Touch();
        if (data == null || data.Length == 0 || dataLength <= 0)
        {
            EngineLog.Info("没有获取到数据缓存！");
            return false;
        }
        Decide(-1);
        if (_answer is Answer.Refuse or Answer.AlreadyComplete)
            return _request?.ResponseCode >= 400; // an error body is drained, never written
        var file = fs;
        if (file == null)
            return false;
        file.Write(data, 0, dataLength);
        _downedLength += dataLength;
        if (_contentLength > 0)
        {
            var fraction = (float)((double)_downedLength / _contentLength);
            foreach (var back in _eventProgress.ToArray())
                back(fraction);
        }
        return true;
    }

    public override void CompleteContent()
    {
        Decide(-1);
        var complete = _answer == Answer.AlreadyComplete
            || (_answer is Answer.Append or Answer.Restart && (_contentLength < 0 || _downedLength == _contentLength));
        fs?.Flush();
        CloseFile();
        if (complete)
        {
            var temp = savePath + ".temp";
            foreach (var back in _eventComplete.ToArray())
                back(temp);
        }
    }

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Stopwatch.GetTimestamp());

    /// <summary>Decides once, at the first sign of the answer, whether the body appends, restarts or is refused.</summary>
    private void Decide(long announced)
    {
        if (_answer != Answer.Undecided)
            return;
        var code = _request?.ResponseCode ?? 206;
        if (code == 206)
        {
            var start = RangeStart(_request?.GetResponseHeader("Content-Range"), out var total);
            if (_request != null && start != _downedLength)
            {
                _answer = Answer.Refuse;
                EngineLog.Warning($"续传的起点不符=>{savePath} (file {_downedLength} bytes, answer starts at {start})");
                return;
            }
            _answer = Answer.Append;
            _contentLength = total >= 0 ? total : announced >= 0 ? announced + _downedLength : -1;
        }
        else if (code == 200)
        {
            // The server sent the whole file: the partial file starts over.
            _answer = Answer.Restart;
            fs?.SetLength(0);
            _downedLength = 0;
            _contentLength = announced;
        }
        else if (code == 416 && UnsatisfiedTotal(_request?.GetResponseHeader("Content-Range")) is var whole
                 && whole > 0 && whole == _downedLength)
        {
            // Asked for the bytes after the end of a file that is already whole.
            _answer = Answer.AlreadyComplete;
            _contentLength = whole;
        }
        else
        {
            _answer = Answer.Refuse;
            return;
        }
        if (_contentLength >= 0)
        {
            foreach (var back in _eventTotalLength.ToArray())
                back(_contentLength);
        }
    }

    /// <summary>The first byte and the total of "bytes first-last/total"; -1 where absent.</summary>
    private static long RangeStart(string? contentRange, out long total)
    {
        total = -1;
        if (string.IsNullOrEmpty(contentRange) || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return -1;
        var spec = contentRange[6..].Trim();
        var slash = spec.IndexOf('/');
        if (slash >= 0 && long.TryParse(spec[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var t))
            total = t;
        var dash = spec.IndexOf('-');
        return dash > 0 && long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
    }

    /// <summary>The total of "bytes */total" (the answer to a range past the end); -1 otherwise.</summary>
    private static long UnsatisfiedTotal(string? contentRange) =>
        contentRange != null && contentRange.StartsWith("bytes */", StringComparison.OrdinalIgnoreCase)
        && long.TryParse(contentRange.AsSpan(8).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : -1;

    public override string ToString() => $"DownloadHandlerEx({savePath}, {_downedLength}/{_contentLength})";
}
