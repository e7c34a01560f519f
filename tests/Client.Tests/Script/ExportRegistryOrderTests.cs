using System.Reflection;
using Tavrin.Lua;

namespace Tavrin.Client.Tests.Script;

/// <summary>The export registry's list itself: each class once, and the modules in their registration order.</summary>
public sealed class ExportRegistryOrderTests
{
    // The compiler keeps attributes in source order, which is the registration order of the generated Bind.
    private static readonly LuaExportAttribute[] Exports =
        typeof(LuaBinder).GetCustomAttributes<LuaExportAttribute>(inherit: false).ToArray();

    [Fact]
    public void No_class_is_exported_twice()
    {
        var twice = Exports.GroupBy(e => (e.Type, e.Module ?? "", e.Name ?? e.Type.Name))
            .Where(g => g.Count() > 1)
            .Select(g => g.Key.Type.Name)
            .ToArray();
        Assert.Empty(twice);
    }

    [Fact]
    public void The_hall_framework_module_is_registered_before_the_network_module()
    {
        int lastHall = Array.FindLastIndex(Exports, e => e.Module == "HallFramework");
        int firstIo = Array.FindIndex(Exports, e => e.Module == "IO");
        Assert.True(lastHall >= 0 && firstIo >= 0, "both modules export classes");
        Assert.True(lastHall < firstIo, $"HallFramework ends at {lastHall}, IO starts at {firstIo}");
    }

    [Fact]
    public void The_download_classes_come_before_the_game_server_client_in_the_global_module()
    {
        var global = Exports.Where(e => e.Module == "").Select(e => e.Type).ToList();
        Assert.True(global.IndexOf(typeof(DownloadHandlerEx)) < global.IndexOf(typeof(Tavrin_SocketClient)));
        Assert.True(global.IndexOf(typeof(DownloadFile)) < global.IndexOf(typeof(DownloadHandlerEx)));
    }
}
