using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Hall.Tests;

public sealed partial class DemoContentTests
{
    [Fact]
    public void The_simulation_demo_opens_from_the_lobby_picks_targets_and_animates()
    {
        using var run = new Run();
        run.Do("Main.SignedIn('Tester')");
        Assert.Equal("lobby", run.Screen);
        run.Click(GameObject.Find("HallCanvas/Lobby/Sim")!);
        var panel = GameObject.Find("HallCanvas/SimDemo");
        Assert.NotNull(panel);
        Assert.Null(GameObject.Find("HallCanvas/Lobby"));   // hidden while the demo is open
        for (int i = 0; i < 20; i++) run.Host.Step();

        // A tap on a target: the point query finds it, the ray agrees, the character jumps.
        run.Click(GameObject.Find("HallCanvas/SimDemo/Target2")!);
        var status = (string)run.Do("return require('Screens.SimDemo').status.Value")[0]!;
        Assert.Equal("Hit Target2 (ray agrees), hits: 1", status);
        var hero = GameObject.Find("HallCanvas/SimDemo/Hero")!.GetComponent<Animator>()!;
        Assert.True(hero.GetCurrentAnimatorStateInfo(0).IsName("jump") || hero.GetNextAnimatorStateInfo(0).IsName("jump"));

        // The fountain runs, the skeleton waves and raises its event.
        for (int i = 0; i < 45; i++) run.Host.Step();
        Assert.True(GameObject.Find("HallCanvas/SimDemo/Fountain")!.GetComponent<ParticleSystem>()!.ParticleCount > 10);
        Assert.True(Convert.ToDouble(run.Do("return require('Screens.SimDemo').waves")[0]) >= 1);
        var waver = GameObject.Find("HallCanvas/SimDemo/Waver")!.GetComponent<SkeletonGraphic>()!;
        Assert.NotEqual(-20f, waver.Skeleton!.FindBone("arm")!.Rotation);

        // A tap beside the targets misses; Back closes the demo and the lobby is there again.
        run.Host.InputState.MousePosition = new Vector2(5, 5);
        run.Do("require('Screens.SimDemo').Pick()");
        Assert.StartsWith("Missed", (string)run.Do("return require('Screens.SimDemo').status.Value")[0]!);
        run.Back();
        Assert.Null(GameObject.Find("HallCanvas/SimDemo"));
        Assert.Equal("lobby", run.Screen);
        Assert.NotNull(GameObject.Find("HallCanvas/Lobby"));
    }
}
