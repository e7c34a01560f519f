/*
 * Covers three separate subjects: line renderers, the list of quality levels, and reading and
 * writing blocks of texture pixels. The line tests check a rendered frame in one case and the
 * vertices of the built camera pass in the other, so both the picture and the geometry are
 * covered. The quality levels are static, so their test sets its own list of names before it reads
 * any level.
 */
namespace Tavrin.Engine.Tests.Rendering;

public sealed class LineAndQualityTests : IDisposable
{
    private readonly TestHost t = new();
    public void Dispose() => t.Dispose();

    [Fact]
    public void A_line_is_a_camera_facing_ribbon_with_its_width_and_colours()
    {
        var cam = RenderTestKit.OrthoCamera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        var shot = SoftwareRenderer.Render(RenderPipeline.Build(t.Host, 1136, 640));
        (byte, byte, byte) At(int x, int y) { int i = ((639 - y) * 1136 + x) * 4; return (shot[i], shot[i + 1], shot[i + 2]); }
        // The samples sit 0.1 inside the ends, a fortieth of the 4 unit line, so each colour is
        // still almost pure and clears 200.
        var left = cam.WorldToScreenPoint(new Vector3(-1.9f, 0, 0));
        var above = cam.WorldToScreenPoint(new Vector3(0, 0.4f, 0));
        var right = cam.WorldToScreenPoint(new Vector3(1.9f, 0, 0));
        Assert.True(At((int)left.X, (int)left.Y).Item1 > 200);          // red end
        Assert.True(At((int)right.X, (int)right.Y).Item3 > 200);        // blue end
        Assert.Equal((0, 0, 0), At((int)above.X, (int)above.Y));        // 0.25 half width: 0.4 above is outside
        Assert.Equal(new Vector3(0, 0, 0), line.GetPosition(1));
        // Three positions make 2 the last index, and setting one past it throws instead of growing
        // the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        Assert.True(line.Bounds.Contains(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void A_local_space_line_follows_its_object()
    {
        RenderTestKit.OrthoCamera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([new Vector3(0, -1, 0), new Vector3(0, 1, 0)]);
        // Moved after the points were set, so the bounds and vertices must take in the object's
        // position when they are read.
        line.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(line.Bounds.Contains(new Vector3(3, 0.5f, 0)));
        var pass = RenderPipeline.Build(t.Host, 1136, 640).CameraPasses[0];
        var b = Assert.Single(pass.Batches);
        // The batch holds world coordinates: the points have x = 0 in local space and must come
        // out around 3, give or take half the line's width.
        Assert.All(b.VertexSpan.ToArray(), v => Assert.InRange(v.X, 2.9f, 3.1f));
    }

    [Fact]
    public void Quality_levels_switch_by_name_and_step_within_the_list()
    {
        QualitySettings.SetNames(["Fastest", "DGSLowQuality", "Good"]);
        Assert.True(QualitySettings.SetQualityLevel("DGSLowQuality"));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        // An unknown name returns false and leaves the current level as it was.
        Assert.False(QualitySettings.SetQualityLevel("Ultra"));
        Assert.Equal("DGSLowQuality", QualitySettings.CurrentLevelName);
        // Two steps up from level 1 stop at 2, the last, and three steps down from there stop at
        // 0.
        QualitySettings.IncreaseLevel();
        QualitySettings.IncreaseLevel();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        QualitySettings.DecreaseLevel();
        QualitySettings.DecreaseLevel();
        QualitySettings.DecreaseLevel();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Texture_blocks_read_and_write_bottom_row_first_and_must_fit()
    {
        var tex = new Texture2D(4, 4);
        // The block starts at x = 1, y = 2 and is 2 wide and 1 high, so the colours run left to
        // right along one row.
        tex.SetPixels(1, 2, 2, 1, [Color.Red, Color.Blue]);
        Assert.Equal(Color.Red, tex.GetPixel(1, 2));
        Assert.Equal(Color.Blue, tex.GetPixel(2, 2));
        Assert.Equal([Color.Red, Color.Blue], tex.GetPixels(1, 2, 2, 1));
        // From column 3 a width of 2 would reach column 5 of 4, and the block is refused as a
        // whole.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixels(3, 3, 2, 2));
        Assert.Equal(16, tex.GetPixels().Length);
        int v = tex.Version;
        tex.Apply();
        Assert.Equal(v + 1, tex.Version);
    }
}
