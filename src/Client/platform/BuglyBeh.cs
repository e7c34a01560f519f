using System.Globalization;
using HallFramework;
using Tavrin.Engine;

/// <summary>Crash-report start-up: configures the crash reporter from the build settings when it starts.</summary>
public sealed class BuglyBeh : Behaviour
{
    protected override void Start()
    {
        var version = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", AppInfo.version, AppInfo.androidVersionCode);
        CrashReporter.Configure(AppInfo.centerName, version, AppInfo.GameName, AppInfo.BuglyAppId, Util.userPath + "crash.log");
    }
}
