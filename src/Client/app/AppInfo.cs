using HallFramework;

/// <summary>Market, channel, current module and version data of this build; scripts read and write the fields.</summary>
public static class AppInfo
{
    public static string centerName = BuildSettings.CenterName;
    public static string PackageName = "com.kobenta.orvane";
    public static string Country = "Indonesia";
    public static string ChannelID = "23018";
    public static string SpeedText = "";

    /// <summary>The current module: "Hall", replaced when a game module is loaded.</summary>
    public static string moduleName = "Hall";

    public static int InPackGameID = 3002;
    public static string BuglyAppId = BuildSettings.BuglyAppId;

    /// <summary>The game modules shipped inside the install content; fixed when the class is initialised.</summary>
    public static string[] InPackGameName = { moduleName };

    public const string buildMenuName = "Hall";
    public const string version = "6";
    public const string androidVersionCode = "20";
    public const int width = 1280;
    public const int height = 720;
    public static readonly string GameName = BuildSettings.GameName;

    /// <summary>The prefix many of the client's class names carry; the script side drops it.</summary>
    public const string MixPrefix = "Tavrin_";
}
