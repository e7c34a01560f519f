using HallFramework;

/// <summary>
/// The stored account. There is no iOS bridge on this platform: the account lives in the
/// enciphered text file, which survives a crash during a save.
/// </summary>
public static class AppleUtil
{
    /// <summary>The account text; empty when the file is missing or unreadable.</summary>
    public static string LoadAccount(string path) => Util.LoadFileByXXTea(path);

    public static void SaveAccount(string path, string content) => Util.SaveFileByXXTea(path, content);
}
