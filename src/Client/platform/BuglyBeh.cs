using System.Globalization;
using HallFramework;
using Tavrin.Engine;

/// <summary>Crash-report start-up: configures and starts the crash reporter from the build settings when it starts.</summary>
public sealed class BuglyBeh : Behaviour
{
    /// <summary>The exception kinds the reporter includes (from the scene set-up); empty includes every kind.</summary>
    public List<string> ExIncludeException = new();

    protected override void Start()
    {
        CrashReporter.SetDebugMode(false);
        // The reporter's own messages are not wanted in the game's log.
        CrashReporter.RegisterLogHandler(_ => { });
        var version = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", AppInfo.version, AppInfo.androidVersionCode);
        CrashReporter.ConfigureDefaults(AppInfo.centerName, version, AppInfo.GameName, 0);
        CrashReporter.Init(AppInfo.BuglyAppId, Util.userPath + "crash.log");
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetIncludedExceptions(ExIncludeException);
        CrashReporter.SetProjectName(BuildSettings.BuglyProjectName);
        Debug.Log("Bugly inited...");
    }
}
