/*
 * Checks the mesh demo from lobby to lobby: the Detail slider must lower the vertex counts of a
 * plain and a skinned mesh, and full detail must bring the plain one back.
 */
using Tavrin.Engine;

namespace Tavrin.Hall.Tests;

public sealed partial class DemoContentTests
{
    [Fact]
    public void The_mesh_entry_reduces_the_model_by_the_slider_and_back_restores_the_lobby()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Bob')");
        run.Click(GameObject.Find("HallCanvas/Lobby/Mesh")!);
        Assert.True(run.StepUntil(() => run.Screen == "game"), "the mesh demo did not open");
        run.Host.Step();
        var ball = GameObject.Find("MeshDemo/Model/Ball")!;
        var filter = ball.GetComponent<MeshFilter>()!;
        int full = filter.SharedMesh!.VertexCount;
        Assert.Equal(37 * 49, full);

        var slider = GameObject.Find("HallCanvas/MeshDemoPanel/Detail")!.GetComponent<Engine.UI.Slider>()!;
        slider.Value = 0.25f;
        run.Host.Step();
        // Read again through the filter, so it does not matter whether the mesh was replaced or
        // changed in place.
        int quarter = filter.SharedMesh!.VertexCount;
        // A quarter of 1813 is 453.25, so at most 453 vertices may remain; 3 is the least that
        // forms a triangle.
        Assert.InRange(quarter, 3, (int)Math.Round(full * 0.25));
        var skin = GameObject.Find("MeshDemo/Model/Ribbon")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.InRange(skin.SharedMesh!.VertexCount, 3, 21);
        Assert.Contains("Detail 25%", (string)run.Do("return Main.game.label.Value")[0]!);

        slider.Value = 1f;
        run.Host.Step();
        // The exact count must return, so reducing must not use up the full model.
        Assert.Equal(full, filter.SharedMesh!.VertexCount);

        run.Back();
        Assert.Equal("lobby", run.Screen);
        Assert.Null(GameObject.Find("MeshDemo"));
    }
}
