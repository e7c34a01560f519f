using System.Globalization;
using System.Text;
using Tavrin.Engine;

/// <summary>
/// The desktop's crash reporter: every exception the engine log reports, and an exception that
/// would end the process, is appended to a local crash log with the configured channel, version,
/// user and application id. Nothing is sent anywhere.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static bool _hooked;

    public static string Channel { get; private set; } = "";
    public static string Version { get; private set; } = "";
    public static string User { get; private set; } = "";
    public static string AppId { get; private set; } = "";

    /// <summary>The crash log file; empty until configured.</summary>
    public static string LogPath { get; private set; } = "";

    public static void Configure(string channel, string version, string user, string appId, string logPath)
    {
        lock (Gate)
        {
            Channel = channel;
            Version = version;
            User = user;
            AppId = appId;
            LogPath = logPath;
            if (_hooked)
                return;
            _hooked = true;
        }
        Debug.MessageLogged += OnLog;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write("unhandled", e.ExceptionObject?.ToString() ?? "unknown error");
    }

    private static void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Exception)
            Write(message, stackTrace);
    }

    /// <summary>Appends one report; a crash log that cannot be written loses the report, never the caller.</summary>
    public static void Write(string message, string detail)
    {
        lock (Gate)
        {
            if (LogPath.Length == 0)
                return;
            try
            {
                var dir = Path.GetDirectoryName(LogPath);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var sb = new StringBuilder();
                sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                  .Append(" app=").Append(AppId).Append(" channel=").Append(Channel)
                  .Append(" version=").Append(Version).Append(" user=").Append(User).Append('\n')
                  .Append(message).Append('\n');
                if (!string.IsNullOrEmpty(detail))
                    sb.Append(detail).Append('\n');
                File.AppendAllText(LogPath, sb.ToString(), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
