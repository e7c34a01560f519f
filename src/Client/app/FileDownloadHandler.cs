using Tavrin.Engine;

/// <summary>
/// Base of the script-facing file download handler: routes the engine's dispose hook to the
/// handler's own public close, which scripts call under the same name.
/// </summary>
public abstract class FileDownloadHandler : DownloadHandler
{
    protected FileDownloadHandler(byte[] receiveBuffer)
        : base(receiveBuffer)
    {
    }

    /// <summary>Closes and releases the file the handler writes.</summary>
    protected abstract void CloseFile();

    protected sealed override void OnDispose() => CloseFile();
}
