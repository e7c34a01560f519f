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
