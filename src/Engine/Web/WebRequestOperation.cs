namespace Tavrin.Engine;

/// <summary>The running transfer of a <see cref="WebRequest"/>; yield it from a routine to wait for the end.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Report(float progress) => SetProgress(progress);

    internal void Finish() => Complete();
}
