using System.Globalization;
using System.Text;
using Tavrin.Engine;

/// <summary>
/// The desktop's crash reporter. It is set up in the reporter's own steps (debug mode, log
/// handler, defaults, start with the app id, exception handler with the included kinds, project
/// name); once started, every exception the engine log reports, every report a script makes and
/// an exception that would end the process become one entry of a local crash log, headed by the
/// channel, version, user, scene and project. Nothing is sent anywhere, and the app id is kept
/// for the report's owner only: it is never written into an entry or the log.
/// </summary>
public static class CrashReporter
{
    private static readonly object Gate = new();
    private static bool _hooked;
    private static string[] _included = [];

    public static bool DebugMode { get; private set; }
    public static string Channel { get; private set; } = "";
    public static string Version { get; private set; } = "";
    public static string User { get; private set; } = "";
    public static long Delay { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string ProjectName { get; private set; } = "";
    public static int SceneId { get; private set; }

    /// <summary>True once the reporter has been started with an app id.</summary>
    public static bool Started { get; private set; }

    /// <summary>True once the exception handler is on: logged and unhandled exceptions are reported.</summary>
    public static bool CatchesExceptions { get; private set; }

    /// <summary>The exception kinds reported from the log; empty reports every kind.</summary>
    public static IReadOnlyList<string> IncludedExceptions => _included;

    /// <summary>Receives the reporter's own log messages.</summary>
    public static Action<string>? LogHandler { get; private set; }

    /// <summary>The crash log file; empty until started.</summary>
    public static string LogPath { get; private set; } = "";

    public static void SetDebugMode(bool on) => DebugMode = on;

    public static void RegisterLogHandler(Action<string>? handler) => LogHandler = handler;

    public static void ConfigureDefaults(string channel, string version, string user, long delay)
    {
        lock (Gate)
        {
            Channel = channel ?? "";
            Version = version ?? "";
            User = user ?? "";
            Delay = delay;
        }
    }

    /// <summary>Starts the reporter: reports go to <paramref name="logPath"/> from now on.</summary>
    public static void Init(string appId, string logPath)
    {
        lock (Gate)
        {
            AppId = appId ?? "";
            LogPath = logPath ?? "";
            Started = true;
        }
        LogHandler?.Invoke("crash reporter started");
    }

    /// <summary>Turns the exception handler on; hooked once per process however often it is called.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            CatchesExceptions = true;
            if (_hooked)
                return;
            _hooked = true;
        }
        Debug.MessageLogged += OnLog;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write("unhandled", e.ExceptionObject?.ToString() ?? "unknown error");
    }

    public static void SetIncludedExceptions(IEnumerable<string>? kinds)
    {
        var list = (kinds ?? []).Where(k => !string.IsNullOrWhiteSpace(k)).Select(k => k.Trim()).ToArray();
        lock (Gate) _included = list;
    }

    public static void SetProjectName(string name)
    {
        lock (Gate) ProjectName = name ?? "";
    }

    public static void SetScene(int id)
    {
        lock (Gate) SceneId = id;
    }

    public static void SetUserId(string userId)
    {
        lock (Gate) User = userId ?? "";
    }

    /// <summary>A report made by the scripts: the exception's name, message and stack trace.</summary>
    public static void ReportException(string name, string message, string stackTrace) =>
        Write((name ?? "") + ": " + (message ?? ""), stackTrace ?? "");

    private static void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Exception && CatchesExceptions && Includes(message))
            Write(message, stackTrace);
    }

    // A logged exception reads "Kind: message"; with a list of included kinds only those are kept.
    private static bool Includes(string message)
    {
        var included = _included;
        if (included.Length == 0)
            return true;
        var colon = message.IndexOf(':');
        var kind = colon > 0 ? message[..colon].Trim() : message.Trim();
        var shortKind = kind[(kind.LastIndexOf('.') + 1)..];
        return included.Any(k => string.Equals(k, kind, StringComparison.Ordinal) || string.Equals(k, shortKind, StringComparison.Ordinal));
    }

    /// <summary>Appends one report; a crash log that cannot be written loses the report, never the caller.</summary>
    public static void Write(string message, string detail)
    {
        lock (Gate)
        {
            if (!Started || LogPath.Length == 0)
                return;
            try
            {
                var dir = Path.GetDirectoryName(LogPath);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var sb = new StringBuilder();
                sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                  .Append(" project=").Append(ProjectName).Append(" channel=").Append(Channel)
                  .Append(" version=").Append(Version).Append(" user=").Append(User)
                  .Append(" scene=").Append(SceneId.ToString(CultureInfo.InvariantCulture)).Append('\n')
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
