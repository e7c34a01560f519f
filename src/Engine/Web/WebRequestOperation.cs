namespace Tavrin.Engine;

/// <summary>The running transfer of a <see cref="WebRequest"/>; await it from a routine.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone { get; private set; }
    public float Progress => Request.DownloadProgress;
    public event Action<WebRequestOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal static void ReportHandlerFault(Exception e) => Console.Error.WriteLine(e);
}
