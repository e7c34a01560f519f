using System.Text;
using HallFramework;

namespace Tavrin.Client.Tests.App;

public class XXTeaFileTests
{
    /// <summary>Vectors written by Fixtures/App/xxtea_reference.py, an independent XXTEA.</summary>
    public static IEnumerable<object[]> ReferenceVectors() =>
        Fixtures.Text("xxtea_vectors.txt")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Select(f => new object[] { Encoding.UTF8.GetString(Convert.FromHexString(f[0])), Encoding.UTF8.GetString(Convert.FromHexString(f[1])), f[2] });

    [Theory]
    [MemberData(nameof(ReferenceVectors))]
    public void Enciphering_matches_the_independent_reference(string key, string text, string fileHex)
    {
        var expected = Convert.FromHexString(fileHex);
        var payload = XXTEA.Encrypt(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(key));
        Assert.Equal(expected.AsSpan(16).ToArray(), payload);
        Assert.Equal(text, Encoding.UTF8.GetString(XXTEA.Decrypt(payload, Encoding.UTF8.GetBytes(key))));
    }

    /// <summary>The reference vectors recorded with the key this build is configured with (the file routines use it).</summary>
    public static IEnumerable<object[]> ConfiguredKeyVectors() =>
        ReferenceVectors().Where(v => (string)v[0] == BuildSettings.XXTeaKey);

    [Theory]
    [MemberData(nameof(ConfiguredKeyVectors))]
    public void Files_written_by_the_reference_load_and_saved_files_match_it(string key, string text, string fileHex)
    {
        using var dir = new TempDir();
        var recorded = dir.File("recorded.dat");
        File.WriteAllBytes(recorded, Convert.FromHexString(fileHex));
        Assert.Equal(text, Tavrin_XXTeaFile.LoadFileByXXTea(recorded));

        var saved = dir.File("sub/folder/saved.dat");
        Tavrin_XXTeaFile.SaveFileByXXTea(saved, text);
        Assert.Equal(fileHex, Convert.ToHexStringLower(File.ReadAllBytes(saved)));
    }

    [Fact]
    public void The_file_routines_use_the_key_of_the_build_setting()
    {
        var setting = typeof(BuildSettings).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(m => m.Key == "Tavrin.XXTeaKey").Value;
        Assert.Equal(setting, BuildSettings.XXTeaKey);
        Assert.Equal(setting, Tavrin_XXTeaFile.s_strKey);
    }

    [Fact]
    public void Abc_gives_a_24_byte_file_and_empty_text_a_16_byte_file()
    {
        using var dir = new TempDir();
        Tavrin_XXTeaFile.SaveFileByXXTea(dir.File("abc"), "abc");
        var abc = File.ReadAllBytes(dir.File("abc"));
        Assert.Equal(24, abc.Length);
        Assert.Equal("EncryptXX"u8.ToArray().Concat(new byte[] { 0, 0xCC, 0xCC, 8, 0, 0, 0 }), abc.Take(16));
        Assert.Equal("abc", Tavrin_XXTeaFile.LoadFileByXXTea(dir.File("abc")));

        Tavrin_XXTeaFile.SaveFileByXXTea(dir.File("empty"), "");
        var empty = File.ReadAllBytes(dir.File("empty"));
        Assert.Equal(16, empty.Length);
        Assert.Equal(new byte[4], empty.AsSpan(12).ToArray());
        Assert.Equal("", Tavrin_XXTeaFile.LoadFileByXXTea(dir.File("empty")));
    }

    [Fact]
    public void A_missing_file_is_empty_without_a_log_line()
    {
        using var dir = new TempDir();
        using var log = new LogCapture(dir.Path);
        Assert.Equal("", Tavrin_XXTeaFile.LoadFileByXXTea(dir.File("none")));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("10 bytes", "456e637279707458580a")]
    [InlineData("length word claims more than the payload", null)]
    public void A_damaged_file_is_empty_with_one_read_line(string what, string? hex)
    {
        using var dir = new TempDir();
        var path = dir.File("damaged");
        var bytes = Convert.FromHexString(hex ?? Fixtures.Text("xxtea_bad_length.hex").Trim());
        File.WriteAllBytes(path, bytes);
        using var log = new LogCapture(path);
        Assert.Equal("", Tavrin_XXTeaFile.LoadFileByXXTea(path));
        var line = Assert.Single(log.Lines);
        Assert.Contains("\t[Error]read " + path + " error:", line);
        Assert.DoesNotContain(BuildSettings.XXTeaKey, line); // the key never reaches a log
        Assert.Equal(bytes, File.ReadAllBytes(path));     // the damaged file is kept as it was
    }

    [Fact]
    public void Keys_that_agree_in_their_first_16_bytes_encipher_alike()
    {
        var data = Encoding.UTF8.GetBytes("stored account");
        Assert.Equal(
            XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("0123456789abcdef-one")),
            XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("0123456789abcdef-two")));
        Assert.NotEqual(
            XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("0123456789abcdeX")),
            XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("0123456789abcdef")));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_save_keeps_the_old_account()
    {
        using var dir = new TempDir();
        var path = dir.File("account.dat");
        Tavrin_XXTeaFile.SaveFileByXXTea(path, "old account");
        var before = File.ReadAllBytes(path);

        using var log = new LogCapture(path);
        Tavrin_XXTeaFile.MidWriteHook = temp =>
        {
            if (temp.StartsWith(path, StringComparison.Ordinal))
                throw new IOException("simulated crash");
        };
        try
        {
            Tavrin_XXTeaFile.SaveFileByXXTea(path, "a new account that never got written");
        }
        finally
        {
            Tavrin_XXTeaFile.MidWriteHook = null;
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("old account", Tavrin_XXTeaFile.LoadFileByXXTea(path));
        Assert.Contains(log.Lines, l => l.Contains("read " + path + " error:simulated crash"));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path)); // no temporary file left behind

        Tavrin_XXTeaFile.SaveFileByXXTea(path, "next account");
        Assert.Equal("next account", Tavrin_XXTeaFile.LoadFileByXXTea(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_reaches_the_caller()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        Assert.ThrowsAny<IOException>(() => Tavrin_XXTeaFile.SaveFileByXXTea(dir.File("blocker/account.dat"), "x"));
    }

    [Fact]
    public void ByteCopy_logs_instead_of_failing()
    {
        using var log = new LogCapture("ByteCopy:");
        Tavrin_XXTeaFile.ByteCopy(new byte[4], 2, new byte[4], 0, 4);
        Assert.NotEmpty(log.Lines);
    }
}

