using HallFramework;

namespace Tavrin.Client.Tests.Host;

public sealed class AssetsListTests
{
    public static TheoryData<string, string[]> Lists => new()
    {
        { "a.u3d=1f2e,10\n", new[] { "a.u3d=1f2e" } },
        { "a.u3d=1f2e,10,x\n", new[] { "a.u3d=1f2e,10,x" } },
        { "b.u3d\nc.u3d=x=y\n\n[Section]\n", Array.Empty<string>() },
        { "d.u3d =v\r\n", new[] { "d.u3d =v" } },
        { "a.u3d=one\r\nb.u3d=two\r\na.u3d=three\r\n", new[] { "a.u3d=three", "b.u3d=two" } },
        { "x.u3d= spaced , 5 \n", new[] { "x.u3d=spaced" } },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Lines_become_entries_in_first_appearance_order(string text, string[] expected)
    {
        var map = Tavrin_GameManager.LoadFilesMap(text);
        Assert.Equal(expected, map.Select(kv => kv.Key + "=" + kv.Value).ToArray());
    }

    [Theory]
    [InlineData("a.u3d=1\n[Encryption]\n", true)]
    [InlineData("a.u3d=1\n[encryption]\n", false)]
    public void The_encryption_marker_flags_a_list(string text, bool flagged) =>
        Assert.Equal(flagged, Tavrin_GameManager.IsAssetBundleEncrypted(text));
}
