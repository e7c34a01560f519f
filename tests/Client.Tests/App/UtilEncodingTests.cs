using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using HallFramework;

namespace Tavrin.Client.Tests.App;

/// <summary>Encodings checked against outputs recorded with md5sum, iconv, openssl, base64 and gzip (Fixtures/App/record_util_vectors.sh).</summary>
public class UtilEncodingTests
{
    private static IEnumerable<string[]> Rows(string op) =>
        Fixtures.Text("util_vectors.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t')).Where(f => f[0] == op);

    public static IEnumerable<object[]> Vectors(string op) => Rows(op).Select(f => new object[] { f[1], f[2] });

    [Theory]
    [MemberData(nameof(Vectors), "md5")]
    public void Md5_matches_md5sum(string input, string expected) => Assert.Equal(expected, Util.Md5(input));

    [Theory]
    [MemberData(nameof(Vectors), "md5_gb")]
    public void Md5_GB_matches_md5sum_of_iconv_gb2312(string input, string expected) => Assert.Equal(expected, Util.Md5_GB(input));

    [Theory]
    [MemberData(nameof(Vectors), "gb2312_hex")]
    public void StrEncode_and_UrlEncode_match_iconv_gb2312(string input, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Util.StrEncode(input)));
        var url = string.Concat(Convert.FromHexString(hex).Select(b => "%" + b.ToString("X2")));
        Assert.Equal(url, Util.UrlEncode(input, "GB2312"));
    }

    [Fact]
    public void UrlEncode_escapes_every_byte() => Assert.Equal("%61%62", Util.UrlEncode("ab", "GB2312"));

    [Theory]
    [MemberData(nameof(Vectors), "hmac")]
    public void HmacSHA256_matches_openssl(string inputAndSecret, string expected)
    {
        var parts = inputAndSecret.Split('|');
        Assert.Equal(expected, Util.HmacSHA256(parts[0], parts[1]));
    }

    [Fact]
    public void HmacSHA256_takes_nil_secret_as_empty() => Assert.Equal(Util.HmacSHA256("x", ""), Util.HmacSHA256("x", null));

    [Theory]
    [MemberData(nameof(Vectors), "base64")]
    public void Base64_matches_base64(string input, string expected)
    {
        Assert.Equal(expected, Util.Base64(input));
        Assert.Equal(expected, Util.EncodeBase64(input));
        Assert.Equal(input, Util.DecodeBase64(expected));
    }

    [Theory]
    [MemberData(nameof(Vectors), "aes")]
    public void AES_matches_openssl_aes_128_ecb(string textAndPassword, string expected)
    {
        var parts = textAndPassword.Split('|');
        Assert.Equal(expected, Util.AESEncrypt(parts[0], parts[1]));
        Assert.Equal(parts[0], Util.AESDecrypt(expected, parts[1]));
    }

    [Fact]
    public void DecompressGZip_inflates_the_gzip_output()
    {
        var row = Rows("gzip").Single();
        var expected = string.Concat(Enumerable.Repeat(row[1] + " ", 200));
        Assert.Equal(expected, Encoding.UTF8.GetString(Util.DecompressGZip(Convert.FromBase64String(row[2]))));
    }

    [Fact]
    public void DecompressGZip_refuses_output_past_its_cap()
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            gzip.Write(new byte[1 << 20]);
        Assert.Equal(1 << 20, Util.DecompressGZip(packed.ToArray(), 1 << 20).Length);
        Assert.Throws<InvalidDataException>(() => Util.DecompressGZip(packed.ToArray(), (1 << 20) - 1));
    }

    private static (string Private, string Public) XmlKeys()
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Fixtures.Text("rsa_private.pem"));
        return (rsa.ToXmlString(true), rsa.ToXmlString(false));
    }

    [Theory]
    [MemberData(nameof(Vectors), "rsa")]
    public void RSADecrypt_reads_openssl_pkcs1_ciphertext(string content, string cipher) =>
        Assert.Equal(content, Util.RSADecrypt(XmlKeys().Private, cipher));

    [Theory]
    [MemberData(nameof(Vectors), "utf16le_hex")]
    public void RSAEncrypt_enciphers_the_utf16le_bytes_with_pkcs1(string content, string utf16Hex)
    {
        var cipher = Util.RSAEncrypt(XmlKeys().Public, content);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(Fixtures.Text("rsa_private.pem"));
        Assert.Equal(utf16Hex, Convert.ToHexStringLower(rsa.Decrypt(Convert.FromBase64String(cipher), RSAEncryptionPadding.Pkcs1)));
    }

    [Theory]
    [InlineData("账号 abc é")]
    [InlineData("plain ascii")]
    [InlineData("😀 surrogates")]
    public void Non_ascii_escapes_round_trip(string text)
    {
        var encoded = Util.EncodeNonAsciiCharacters(text);
        Assert.All(encoded, c => Assert.True(c < 128));
        Assert.Equal(text, Util.DecodeEncodedNonAsciiCharacters(encoded));
    }

    [Fact]
    public void Non_ascii_escapes_are_lower_case_four_digit_codes()
    {
        Assert.Equal("a\\u8d26\\u00e9", Util.EncodeNonAsciiCharacters("a账é"));
        Assert.Throws<FormatException>(() => Util.DecodeEncodedNonAsciiCharacters("\\uzzzz"));
    }

    [Fact]
    public void Md5file_hashes_the_file_and_names_its_failure()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("f"), "hello");
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Util.md5file(dir.File("f")));
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(dir.File("missing")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }
}
