using HallFramework;

namespace Tavrin.Client.Tests.App;

public class EncryptionFileTests
{
    // The file names of the recorded prefixes; the prefix itself is worked out below from the
    // build's own key setting, so a build with its own key is tested with it.
    public static IEnumerable<object[]> Prefixes() =>
        Fixtures.Text("bundle_prefixes.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t')).Select(f => new object[] { f[0] });

    /// <summary>Each UTF-16 unit of the name combined by exclusive or with the key unit at the same place (modulo its length), then UTF-8.</summary>
    private static string PrefixHex(string name, string key) =>
        Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(new string(name.Select((c, i) => (char)(c ^ key[i % key.Length])).ToArray())));

    [Fact]
    public void The_recorded_prefixes_are_those_of_the_build_key_when_it_is_the_one_they_were_recorded_with()
    {
        // bundle_prefixes.txt was recorded with an independent script (see its README); the
        // worked-out form above must agree with it for the key it names
        var readme = Fixtures.Text("bundle_prefixes.README");
        var recordedKey = System.Text.RegularExpressions.Regex.Match(readme, "k='([^']*)'").Groups[1].Value;
        foreach (var f in Fixtures.Text("bundle_prefixes.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')))
            Assert.Equal(f[1], PrefixHex(f[0], recordedKey));
    }

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void SaveEncryption_puts_the_name_prefix_of_the_build_key_in_front_once(string name)
    {
        var prefixHex = PrefixHex(name, BuildSettings.BundlePrefixKey);
        using var dir = new TempDir();
        var path = dir.File(name);
        var bundle = new byte[] { 0x55, 0x6E, 0x69, 0x74, 0x79, 0x46, 0x53, 0x00, 0x01 };
        File.WriteAllBytes(path, bundle);

        Tavrin_EncryptionFile.SaveEncryption(path);
        var prefix = Convert.FromHexString(prefixHex);
        Assert.Equal(prefix.Concat(bundle), File.ReadAllBytes(path));

        using var log = new LogCapture(path);
        Tavrin_EncryptionFile.SaveEncryption(path);
        Assert.Equal(prefix.Concat(bundle), File.ReadAllBytes(path));
        Assert.Contains(log.Lines, l => l.EndsWith("已经加过密：" + path));

        Assert.Equal(bundle, Tavrin_EncryptionFile.LoadEncryption(path));
    }

    [Fact]
    public void LoadEncryption_drops_as_many_bytes_as_the_name_gives_whatever_they_are()
    {
        using var dir = new TempDir();
        var path = dir.File("hall.u3d");
        var content = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, content);
        Assert.Equal(content[8..], Tavrin_EncryptionFile.LoadEncryption(path));
    }

    [Fact]
    public void Missing_or_too_short_files_give_nothing()
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        Assert.Null(Tavrin_EncryptionFile.LoadEncryption(dir.File("gone.u3d")));
        Tavrin_EncryptionFile.SaveEncryption(dir.File("gone.u3d"));
        Assert.False(File.Exists(dir.File("gone.u3d")));
        Assert.Equal(2, log.Lines.Count(l => l.EndsWith("(EncryptionFile)文件不存在：" + dir.File("gone.u3d"))));

        File.WriteAllBytes(dir.File("hall.u3d"), new byte[3]);
        Assert.Null(Tavrin_EncryptionFile.LoadEncryption(dir.File("hall.u3d")));
    }

    [Theory]
    [InlineData("hall.u3d", "a key longer than the name")]
    [InlineData("a much longer bundle name than the key itself.u3d", "key")]
    [InlineData("大厅.u3d", "k")]
    public void TextEncrypt_and_TextDecrypt_are_the_same_involution(string text, string key)
    {
        var once = Tavrin_EncryptionFile.TextEncrypt(text, key);
        Assert.NotEqual(text, once);
        Assert.Equal(once.Length, text.Length);
        Assert.Equal(text, Tavrin_EncryptionFile.TextDecrypt(once, key));
    }

    [Fact]
    public void The_prefix_key_is_the_build_setting() =>
        Assert.Equal(BuildSettings.BundlePrefixKey, Tavrin_EncryptionFile.Key);
}
