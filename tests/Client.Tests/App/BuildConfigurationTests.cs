/*
 * Pins the build's configured constants and checks which paths follow the loaded module. The
 * expected values are literals, so a change to the build configuration has to be matched here. One
 * test changes the static module name, so the class sits in a collection that does not run in
 * parallel with others.
 */
using HallFramework;

namespace Tavrin.Client.Tests.App;

[CollectionDefinition(Name, DisableParallelization = true)]
public class AppSettingsCollection
{
    public const string Name = "App settings";
}

[Collection(AppSettingsCollection.Name)]
public class BuildConfigurationTests
{
    [Fact]
    public void Build_settings_come_from_the_assembly_metadata_with_the_documented_forms()
    {
        Assert.Equal("2024-01-08 15:44:01", ResBuildTime.BuildTime);
        // Keys and identifiers are checked by length or shape only, so the test does not repeat
        // their values.
        Assert.Equal(43, BuildSettings.XXTeaKey.Length);
        Assert.Equal(22, BuildSettings.BundlePrefixKey.Length);
        Assert.Matches("^[A-Za-z0-9_]{21}$", AppInfo.centerName);
        Assert.Matches("^[0-9a-f]{10}$", AppInfo.BuglyAppId);
        Assert.Equal(4, AppInfo.GameName.Length);
        Assert.Equal("6.20", string.Format("{0}.{1}", AppInfo.version, AppInfo.androidVersionCode));
    }

    [Fact]
    public void Loading_a_module_moves_GamePath_but_not_the_shipped_module_list()
    {
        var before = AppInfo.moduleName;
        try
        {
            Assert.EndsWith("/_GameModule/Hall", Tavrin_AppConst.GamePath);
            AppInfo.moduleName = "Fish";
            // Reset comes after the new name and before the next read of GamePath, which is then
            // expected under Fish.
            Tavrin_AppConst.Reset();
            Assert.EndsWith("/_GameModule/Fish", Tavrin_AppConst.GamePath);
            Assert.Equal(new[] { "Hall" }, AppInfo.InPackGameName);
            Assert.EndsWith("/_GameCenter/HallFramework", Tavrin_AppConst.FrameworkRoot);
            Assert.EndsWith("/_GameCenter/ClientLua", Tavrin_AppConst.ClientLuaRoot);
        }
        finally
        {
            // Runs even when an assertion fails. The name goes back first, because Reset after it
            // must work from the old module.
            AppInfo.moduleName = before;
            Tavrin_AppConst.Reset();
        }
    }

    [Fact]
    public void Compiled_switches_have_their_configured_values()
    {
        Assert.False(Tavrin_AppConst.DebugMode);
        Assert.True(Tavrin_AppConst.LuaBundleMode);
        Assert.False(Tavrin_AppConst.UseResourcesLoad);
        Assert.Equal(1, Tavrin_AppConst.splashMode);
        Assert.Equal(30, Tavrin_AppConst.GameFrameRate);
        Assert.Equal(".u3d", Tavrin_AppConst.ExtName);
        Assert.Equal(0.8888889f, Tavrin_AppConst.viewScale);
        Assert.Equal("AssetsList", Tavrin_AppConst.AssetsConfig);
        Assert.Equal("Tavrin_", AppInfo.MixPrefix);
    }
}
