using System.Reflection;

namespace HallFramework;

/// <summary>
/// The one place for the values fixed when the client is built: the content build stamp, the
/// keys of the enciphered file formats and the identity strings of this build. Every value is
/// an MSBuild property of the client project (see Client.csproj) carried into the assembly as
/// metadata, so a build can set its own keys without touching code; the defaults below are used
/// when the metadata is absent. The two keys have no default here: they come only from Keys.props,
/// the one setting the content packer reads too. Keys are never written to a log.
/// </summary>
public static class BuildSettings
{
    /// <summary>Build stamp of the shipped content, compared with "buildtime.txt" in the data folder.</summary>
    public static readonly string BuildTime = Read("Tavrin.BuildTime", "2024-01-08 15:44:01");

    /// <summary>Key text of the enciphered text files (only its first 16 UTF-8 bytes take part).</summary>
    public static readonly string XXTeaKey = Read("Tavrin.XXTeaKey", null);

    /// <summary>Key of the name-derived prefix of bundle files.</summary>
    public static readonly string BundlePrefixKey = Read("Tavrin.BundlePrefixKey", null);

    /// <summary>The centre name: platform and market, 21 ASCII characters.</summary>
    public static readonly string CenterName = Read("Tavrin.CenterName", "TavrinHallAndroidIndo");

    /// <summary>The program's display name (four characters).</summary>
    public static readonly string GameName = Read("Tavrin.GameName", "塔文大厅");

    /// <summary>Application id of the crash reporter: 10 lower-case hexadecimal digits.</summary>
    public static readonly string BuglyAppId = Read("Tavrin.BuglyAppId", "7a3c9e51d0");

    /// <summary>Project name under which the crash reporter files this build's reports.</summary>
    public static readonly string BuglyProjectName = Read("Tavrin.BuglyProjectName", "TavrinHall");

    /// <summary>App key at the customer-support service ("QUORVANTH_app_" and 32 hexadecimal digits).</summary>
    public static readonly string SupportAppKey = Read("Tavrin.SupportAppKey", "QUORVANTH_app_5e0c3a9b71d24f86a0b3c5d7e9f1a2b4");

    /// <summary>Domain of the customer-support service for this app.</summary>
    public static readonly string SupportDomain = Read("Tavrin.SupportDomain", "quorvanth.support.tavrin.net");

    /// <summary>App id at the customer-support service ("quorvanth_platform_" and 32 lower-case hexadecimal digits).</summary>
    public static readonly string SupportAppId = Read("Tavrin.SupportAppId", "quorvanth_platform_c41f0e7a92b64d3895e1a7c0f3b2d6e8");

    /// <summary>Domain prefix of the app's short deep links.</summary>
    public static readonly string DeepLinkDomain = Read("Tavrin.DeepLinkDomain", "https://link.tavrin.net");

    private static string Read(string key, string? fallback)
    {
        foreach (var meta in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == key && !string.IsNullOrEmpty(meta.Value))
                return meta.Value;
        }
        return fallback ?? throw new InvalidOperationException($"the build setting {key} is missing from the client; it comes from Keys.props");
    }
}
