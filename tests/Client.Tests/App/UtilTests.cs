using System.Globalization;
using HallFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavrin.Client.Tests.App;

public class UtilTests
{
    [Theory]
    [InlineData(123456789, "\t[Log]", "ok", "5678\t[Log]ok")]
    [InlineData(5, "\t[Warn]", "w", "0\t[Warn]w")]
    [InlineData(-123456789, "\t[Error]", "e", "-5678\t[Error]e")]
    public void Log_lines_carry_the_tick_number_and_tag(int ticks, string tag, string message, string line) =>
        Assert.Equal(line, Util.FormatLogLine(tag, message, ticks));

    [Fact]
    public void The_three_log_calls_write_their_tags()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        Util.Log(marker);
        Util.LogWarning(marker);
        Util.LogError(marker);
        Util.LogException(new InvalidOperationException("outer", new Exception(marker + "inner")));
        Assert.Collection(log.Lines,
            l => Assert.Matches("^-?\\d{1,4}\t\\[Log\\]" + marker + "$", l),
            l => Assert.EndsWith("\t[Warn]" + marker, l),
            l => Assert.EndsWith("\t[Error]" + marker, l),
            l => Assert.EndsWith("\t[Error]" + marker + "inner", l));
    }

    [Fact]
    public void Folder_paths_lie_under_one_writable_root()
    {
        Assert.EndsWith("/Data/", Util.dataPath);
        Assert.EndsWith("/UserData/", Util.userPath);
        Assert.Equal(Util.dataPath[..^"Data/".Length] + "outLog.txt", Util.logPath);
        Assert.Equal(Util.userPath + "CaptureScreenShot.png", Util.captureScreenPath);
        Assert.StartsWith("file:///", Util.wwwPath);
        Assert.DoesNotContain("file:////", Util.wwwPath);
        Assert.True(Util.hasLog);
    }

    [Fact]
    public void RenameFile_moves_over_an_existing_target()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("new.data"), "fresh");
        File.WriteAllText(dir.File("target"), "stale");
        Assert.True(Util.RenameFile(dir.File("new.data"), dir.File("target")));
        Assert.Equal("fresh", File.ReadAllText(dir.File("target")));
        Assert.False(File.Exists(dir.File("new.data")));
    }

    [Fact]
    public void RenameFile_of_a_missing_source_is_false_and_leaves_the_old_target()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("target"), "stale");
        Assert.False(Util.RenameFile(dir.File("absent"), dir.File("target")));
        Assert.Equal("stale", File.ReadAllText(dir.File("target")));
    }

    [Fact]
    public void RenameFile_onto_a_folder_is_false_and_keeps_the_source()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("src"), "data");
        Directory.CreateDirectory(dir.File("folder"));
        using var log = new LogCapture(dir.Path);
        Assert.False(Util.RenameFile(dir.File("src"), dir.File("folder")));
        Assert.True(File.Exists(dir.File("src")));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Missing_files_read_as_empty_text_and_nil_bytes()
    {
        using var dir = new TempDir();
        Assert.Equal("", Util.ReadFile(dir.File("x")));
        Assert.Null(Util.ReadBytes(dir.File("x")));
        Assert.False(Util.HasFile(dir.File("x")));
    }

    [Fact]
    public void Writes_create_the_folder_and_replace_the_file()
    {
        using var dir = new TempDir();
        var path = dir.Path + "/a/b/c.txt";
        Util.WriteFile(path, "one");
        Util.WriteFile(path, "账");
        Assert.Equal("账", Util.ReadFile(path));
        Util.WriteBytes(dir.Path + "/d/e.bin", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, Util.ReadBytes(dir.Path + "/d/e.bin"));
        Util.RemoveFile(path);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Folder_helpers_clear_count_and_list()
    {
        using var dir = new TempDir();
        var root = dir.Path + "/cache";
        Assert.Equal(0, Util.GetFilesSizeEndsWith(root, ".png"));
        Assert.True(Directory.Exists(root));
        Assert.Empty(Directory.GetFileSystemEntries(root));

        File.WriteAllBytes(root + "/a.png", new byte[10]);
        File.WriteAllBytes(root + "/b.png", new byte[5]);
        File.WriteAllBytes(root + "/c.txt", new byte[7]);
        Directory.CreateDirectory(root + "/sub");
        File.WriteAllBytes(root + "/sub/d.png", new byte[3]);
        Assert.Equal(15, Util.GetFilesSizeEndsWith(root, ".png"));
        Assert.Equal(new[] { "a.png", "b.png" }, Util.GetAllFileNameWithExtension(root, "*.png")!.Order());
        Assert.Null(Util.GetAllFileNameWithExtension(dir.Path + "/none", "*.png"));

        Util.DeleteSomeKindFiles(root, "*.png", recursion: true);
        Assert.Equal(new[] { "c.txt" }, Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(Path.GetFileName));

        Util.ClearDirectory(root);
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Util.DeleteDirectory(root);
        Assert.False(Directory.Exists(root));
    }

    [Theory]
    [InlineData("[a]\rx=1\r\r  y=2 \r[b]\rz=3", "a", "x=1\ny=2\n")]
    [InlineData("[a]\r\nx=1\r\n[b]\r\nz=3\r\n w \r\n", "b", "z=3\nw\n")]
    [InlineData("[a]\rone\r[b]\rtwo\r[a]\rthree", "a", "one\nthree\n")]
    [InlineData("[a]\rone", "c", "")]
    public void GetAllSectionsItems_reads_one_section(string text, string section, string expected) =>
        Assert.Equal(expected, Util.GetAllSectionsItems(text, section));

    [Theory]
    [InlineData(12345678L, "12,345,678")]
    [InlineData(123456789L, "123.46M")]
    [InlineData(-12345678L, "-12.35M")]
    [InlineData(99999999999L, "100000.00M")]
    [InlineData(123456789012L, "123.46B")]
    [InlineData(1000000000000000L, "1000.00T")]
    [InlineData(999999999999999999L, "99999.99T")]
    [InlineData(0L, "0")]
    public void MergeChip_shortens_large_amounts(long value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, Util.MergeChip(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("90000", "1天1小时")]
    [InlineData("3601", "0天2小时")]
    [InlineData("86400", "1天0小时")]
    [InlineData("soon", "")]
    [InlineData("", "")]
    public void GetTimeFormat_gives_days_and_hours_rounded_up(string seconds, string expected) =>
        Assert.Equal(expected, Util.GetTimeFormat(seconds));

    [Theory]
    [InlineData("http://example.org/a", true)]
    [InlineData("https://127.0.0.1:8443/", true)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/relative/path", false)]
    [InlineData("not a url", false)]
    public void CheckHttpUrl_accepts_only_absolute_http_and_https(string url, bool expected) =>
        Assert.Equal(expected, Util.CheckHttpUrl(url));

    [Fact]
    public void Conversions_and_time()
    {
        Assert.Equal(12, Util.Int("12"));
        Assert.Equal(12L, Util.Long(12.0));
        Assert.Equal(1.24f, Util.Float(1.2355));
        Assert.Equal("1.5", Util.String(1.5));
        Assert.Throws<FormatException>(() => Util.Int("x"));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(Util.GetTime(), now - 5000, now + 5000);
        Assert.InRange(Util.GetTimeStamp(true), now / 1000 - 5, now / 1000 + 5);
        Assert.True(Util.IsNullOrEmpty(null) && Util.IsNullOrEmpty("") && !Util.IsNullOrEmpty(" "));
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("localhost", true)]
    [InlineData("no-such-host.invalid", false)]
    public void ParseIpFromHost_takes_literals_and_resolves_names(string host, bool ok)
    {
        Assert.Equal(ok, Util.ParseIpFromHost(host, out var address));
        Assert.Equal(ok, address != null);
    }

    // Interfaces as "address/eligible" lists separated by ';' (one interface each), in system order.
    [Theory]
    [InlineData("", null)]
    [InlineData("127.0.0.1/n", null)]
    [InlineData("10.0.0.5/y", "10.0.0.5")]
    [InlineData("fe80::1/y,10.0.0.5/y,10.0.0.6/y", "10.0.0.5")]            // the first IPv4 address of an interface
    [InlineData("10.0.0.5/y;169.254.3.3/n,192.168.1.4/y", "192.168.1.4")]  // the last interface that has one wins
    [InlineData("10.0.0.5/y;192.168.1.4/n", "10.0.0.5")]                   // an interface with none changes nothing
    public void GetIPAddress_keeps_the_first_eligible_IPv4_address_of_the_last_interface_that_has_one(string interfaces, string? expected)
    {
        var parsed = interfaces.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(nic => nic.Split(',')
            .Select(a => a.Split('/')).Select(p => (System.Net.IPAddress.Parse(p[0]), p[1] == "y")).ToArray());
        Assert.Equal(expected, Util.PickIPv4(parsed));
    }

    [Fact]
    public void GetIPAddress_on_this_machine_is_a_dotted_IPv4_address_that_is_not_loopback_or_nothing()
    {
        var address = Util.GetIPAddress();
        Assert.True(address == null || System.Net.IPAddress.TryParse(address, out var parsed) &&
            parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(parsed), address);
    }

    [Fact]
    public async Task HttpWebRequest_hands_bodies_to_the_right_callback()
    {
        await using var server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/ok", () => "答复 ok");
            app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        });
        string? response = null, error = null;
        await Task.Run(() => Util.HttpWebRequest(server.Url("/ok"), r => response = r, e => error = e));
        Assert.Equal("答复 ok", response);
        Assert.Null(error);

        response = null;
        await Task.Run(() => Util.HttpWebRequest(server.Url("/missing"), r => response = r, e => error = e));
        Assert.Null(response);
        Assert.Equal("no such page", error);
    }

    [Fact]
    public async Task HttpWebRequest_is_bounded_by_its_time_out()
    {
        await using var server = await LoopbackHttpServer.StartAsync(app => app.MapGet("/stall", Routes.Stall));
        await Assert.ThrowsAsync<TimeoutException>(() => Task.Run(() =>
            Util.HttpWebRequest(server.Url("/stall"), _ => { }, _ => { }, TimeSpan.FromMilliseconds(500), 1000)));
    }

    [Fact]
    public async Task HttpWebRequest_refuses_a_body_over_its_cap()
    {
        await using var server = await LoopbackHttpServer.StartAsync(app => app.MapGet("/big", () => new string('x', 5000)));
        await Assert.ThrowsAsync<InvalidDataException>(() => Task.Run(() =>
            Util.HttpWebRequest(server.Url("/big"), _ => { }, _ => { }, TimeSpan.FromSeconds(10), 4096)));
    }

    [Fact]
    public async Task HttpWebRequest_refuses_a_self_signed_certificate()
    {
        await using var server = await LoopbackHttpServer.StartAsync(app => app.MapGet("/", () => "secret"), selfSignedHttps: true);
        Assert.StartsWith("https://", server.BaseUrl);
        string? response = null;
        await Assert.ThrowsAsync<HttpRequestException>(() => Task.Run(() => Util.HttpWebRequest(server.Url("/"), r => response = r, _ => { })));
        Assert.Null(response);
    }

    [Fact]
    public async Task HttpWebRequest_without_a_server_raises_to_the_caller()
    {
        var port = FreePort();
        await Assert.ThrowsAsync<HttpRequestException>(() => Task.Run(() => Util.HttpWebRequest($"http://127.0.0.1:{port}/", _ => { }, _ => { })));
    }

    internal static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
