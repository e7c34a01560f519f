/*
 * Feeds list texts to the assets list readers and compares what comes back, without starting a
 * host. LoadFilesMap gives an ordered name-to-value map, IsAssetBundleEncrypted a flag that
 * depends on the exact case of the marker, and ParseChecks a check for a listed file, which is
 * then run against the file's bytes.
 */
using HallFramework;

namespace Tavrin.Client.Tests.Host;

public sealed class AssetsListTests
{
    /// <summary>
    /// A value is cut at its comma when two parts follow the '=', so "1f2e,10" gives "1f2e", but
    /// "1f2e,10,x" stays whole. Lines with no '=' or with two are dropped. Values are trimmed while
    /// the key "d.u3d " keeps its blank, and a repeated name takes the last value at its first
    /// position.
    /// </summary>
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

    // MD5 of the three bytes "abc".
    private const string AbcMd5 = "900150983cd24fb0d6963f7d28e17f72";

    [Theory]
    [InlineData("a.u3d=" + AbcMd5 + ",3\n", "abc", null)]
    [InlineData("a.u3d= 900150983CD24FB0D6963F7D28E17F72 , 3\r\n", "abc", null)]   // case and blanks as written by hand
    [InlineData("a.u3d=" + AbcMd5 + ",4\n", "abc", "3 bytes, the list says 4")]
    [InlineData("a.u3d=" + AbcMd5 + ",3\n", "abd", "MD5 ")]
    [InlineData("a.u3d=1f2e,3\n", "xyz", "unchecked")]                          // not an MD5: nothing to check
    [InlineData("a.u3d=" + AbcMd5 + "\n", "xyz", "unchecked")]                   // no size
    public void Released_files_are_checked_against_the_listed_md5_and_size(string list, string content, string? problem)
    {
        var checks = AssetsListFile.ParseChecks(list);
        if (problem == "unchecked")
        {
            // "unchecked" is a marker of this test: a line without a full MD5 and a size must
            // yield no check.
            Assert.Empty(checks);
            return;
        }
        // "abd" has the listed 3 bytes, so only the MD5 can fail there; with size 4 the MD5 fits
        // and only the size is wrong.
        var found = checks["a.u3d"].Problem(System.Text.Encoding.ASCII.GetBytes(content));
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
    }
}
