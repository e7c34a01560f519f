/// <summary>The scripts' calls of the crash reporter: scene, reported exceptions, user and project.</summary>
public static class BuglyUtil
{
    public static void SetScene(int id) => CrashReporter.SetScene(id);

    public static void ReportException(string name, string message, string stackTrace) =>
        CrashReporter.ReportException(name, message, stackTrace);

    public static void SetUserId(string userId) => CrashReporter.SetUserId(userId);

    public static void SetGameProjectName(string name) => CrashReporter.SetProjectName(name);
}
