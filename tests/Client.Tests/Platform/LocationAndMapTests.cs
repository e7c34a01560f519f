/*
 * Checks the device position, the map web requests and the distance formula of BaiduUtil. The
 * constructor points four static result slots at one list, so each test reads its outcome as a
 * text with bars between the arguments. Position tests swap in a LocationService with chosen
 * behaviour, and web tests point BaseUrl at a server or port on this machine. Answers that need
 * time appear only while the harness is stepped, which StepUntil does up to a frame limit.
 */
using HallFramework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavrin.Client.Tests.App;
using Tavrin.Client.Tests.Host;
using Tavrin.Engine;

namespace Tavrin.Client.Tests.Platform;

/// <summary>The position, the map web calls against a loopback service, and the great-circle distance.</summary>
[Collection(HostCollection.Name)]
public sealed class LocationAndMapTests : IDisposable
{
    readonly string _oldBase = BaiduUtil.BaseUrl;
    readonly LocationService _oldLocation = LocationService.Current;
    readonly List<string> _results = new();

    /// <summary>
    /// A null argument is written as empty text, so "||LocationServiceDisable" means a result
    /// without a position.
    /// </summary>
    public LocationAndMapTests()
    {
        Tavrin_NotificationToLua.OnPhoneLocationResponseResult = (a, b, c) => _results.Add($"{a}|{b}|{c}");
        Tavrin_NotificationToLua.OnBaiduLocationResponseResult = (a, b) => _results.Add($"{a}|{b}");
        Tavrin_NotificationToLua.OnBaiduCDTansformResponseResult = (a, b) => _results.Add($"{a}|{b}");
        Tavrin_NotificationToLua.OnBaiduDistanceResponseResult = (a, b) => _results.Add($"{a}|{b}");
    }

    public void Dispose()
    {
        // The address, the service and the slots are static; left in place they would send later
        // tests to a stopped server or into this test's list.
        BaiduUtil.BaseUrl = _oldBase;
        LocationService.Current = _oldLocation;
        Tavrin_NotificationToLua.OnPhoneLocationResponseResult = null;
        Tavrin_NotificationToLua.OnBaiduLocationResponseResult = null;
        Tavrin_NotificationToLua.OnBaiduCDTansformResponseResult = null;
        Tavrin_NotificationToLua.OnBaiduDistanceResponseResult = null;
    }

    /// <summary>
    /// The arguments are longitude before latitude, in degrees. A quarter turn along the equator is
    /// the radius times pi / 2, and equal points must give 0 rather than a rounding remainder or
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90, 0, 6378137 * Math.PI / 2)]
    [InlineData(0, 0, 180, 0, 6378137 * Math.PI)]
    [InlineData(106.8, -6.2, 106.8, -6.2, 0)]
    [InlineData(-73.9, 40.7, -73.9, 40.7, 0)]
    public void Great_circle_distances(double lon1, double lat1, double lon2, double lat2, double metres)
    {
        Assert.Equal(metres, BaiduUtil.LantitudeLongitudeDist(lon1, lat1, lon2, lat2), 3);
    }

    [Fact]
    public void A_tenth_of_a_degree_on_the_equator_side_of_Jakarta_is_about_11_km()
    {
        // One degree on the equator is about 111319.5 m; 0.1 of that times cos(6.2°), about
        // 0.99415, gives 11066.84 m.
        Assert.Equal(11066.84, BaiduUtil.LantitudeLongitudeDist(106.8, -6.2, 106.9, -6.2), 1);
    }

    [Fact]
    public void Location_switched_off_answers_disabled_at_once()
    {
        using var h = new HostHarness(buildScene: false);
        LocationService.Current = new LocationService { IsEnabledByUser = false };
        new GameObject("map").AddComponent<BaiduUtil>().GetGPS();
        // No frame has been stepped, so the answer must have come from within GetGPS.
        Assert.Equal(new[] { "||LocationServiceDisable" }, _results);
    }

    [Fact]
    public void A_service_that_never_starts_times_out_after_twenty_tries_and_is_stopped()
    {
        using var log = new DebugMessages();
        using var h = new HostHarness(buildScene: false);
        // The huge delay keeps the service initializing for the whole test even though a position
        // is available.
        var service = new LocationService { IsEnabledByUser = true, FixedPosition = new LocationInfo(1, 2, 0, 0, 0, 0), StartDelay = 1e9f };
        LocationService.Current = service;
        new GameObject("map").AddComponent<BaiduUtil>().GetGPS();
        // The limit of 750 frames leaves room for all twenty tries.
        Assert.True(h.StepUntil(() => _results.Count > 0, 30 * 25));
        Assert.Equal(new[] { "||LocationServiceTimeOut" }, _results);
        Assert.Equal(20, log.Lines.Count(l => l.Contains("Initializing>>>")));
        Assert.False(service.IsRunning);
    }

    [Fact]
    public void A_position_is_handed_over_with_a_point_and_never_written_to_the_log()
    {
        using var log = new DebugMessages();
        using var h = new HostHarness(buildScene: false);
        var service = new LocationService { IsEnabledByUser = true, FixedPosition = new LocationInfo(-6.2123, 106.8456, 10, 5, 5, 1), StartDelay = 0.5f };
        LocationService.Current = service;
        new GameObject("map").AddComponent<BaiduUtil>().GetGPS();
        Assert.True(h.StepUntil(() => _results.Count > 0, 30 * 5));
        // The numbers go out with a decimal point; a comma from the machine's culture would break
        // scripts that parse them.
        Assert.Equal(new[] { "-6.2123|106.8456|Success" }, _results);
        // The latitude is searched for without its minus sign, so a line holding only the digits
        // is caught too.
        Assert.DoesNotContain(log.Lines, l => l.Contains("6.2123") || l.Contains("106.8456"));
        Assert.False(service.IsRunning);
    }

    [Fact]
    public void A_failing_service_answers_not_located_and_is_stopped()
    {
        using var h = new HostHarness(buildScene: false);
        // Without a fixed position the enabled service starts but cannot locate.
        var service = new LocationService { IsEnabledByUser = true, FixedPosition = null };
        LocationService.Current = service;
        new GameObject("map").AddComponent<BaiduUtil>().GetGPS();
        Assert.True(h.StepUntil(() => _results.Count > 0, 60));
        Assert.Equal(new[] { "||NotGetLocation" }, _results);
        Assert.False(service.IsRunning);
    }

    [Fact]
    public async Task Map_calls_send_encoded_queries_and_raise_their_slots_when_the_answer_is_in()
    {
        var queries = new List<string>();
        await using var server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/geoconv/v1/", (HttpContext c) => { queries.Add(c.Request.Path + c.Request.QueryString); return "{\"status\":0}"; });
            // The failing route records no query, which is why the distance request is found at
            // queries[1].
            app.MapGet("/geocoder/v2/", () => Results.StatusCode(500));
            app.MapGet("/routematrix/v2/walking", (HttpContext c) => { queries.Add(c.Request.Path + c.Request.QueryString); return "{\"result\":[]}"; });
        });
        using var h = new HostHarness(buildScene: false);
        // The tests that wait for a web answer add Main; the one whose error comes at once does
        // without it.
        new GameObject("Main").AddComponent<Main>();
        BaiduUtil.BaseUrl = server.BaseUrl;
        var map = new GameObject("map").AddComponent<BaiduUtil>();
        // The key contains & and =, which would split the query into extra parameters if it were
        // not escaped.
        map.SetBaiduAK("k&ey=1");
        map.HttpRuquestBaiduWebCDTranform("-6.2", "106.8");
        Assert.Empty(_results);   // the answer comes later, on the main thread
        // Each answer is awaited before the next call, which fixes the order of the results
        // compared below.
        Assert.True(h.StepUntil(() => _results.Count == 1));
        map.HttpRuquestBaiduWeb("1", "2");
        Assert.True(h.StepUntil(() => _results.Count == 2));
        map.HttpRuquestBaiduWebDistance("40.1,116.3|40.2,116.4", "40.3,116.5");
        Assert.True(h.StepUntil(() => _results.Count == 3));
        Assert.Equal(new[] { "{\"status\":0}|Success", "|BaiduLocationError", "{\"result\":[]}|Success" }, _results);
        // The call takes latitude first, but the query carries longitude first: "-6.2", "106.8"
        // becomes 106.8,-6.2. The comma stays plain here, while the distance query escapes commas
        // and bars.
        Assert.Equal("/geoconv/v1/?coords=106.8,-6.2&from=1&to=5&ak=k%26ey%3D1", queries[0]);
        Assert.Equal("/routematrix/v2/walking?output=json&origins=40.1%2C116.3%7C40.2%2C116.4&destinations=40.3%2C116.5&ak=k%26ey%3D1", queries[1]);
    }

    /// <summary>
    /// The ftp case shows that a loopback address is not enough; the scheme has to be acceptable as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://example.com")]      // plain HTTP off this machine is refused
    [InlineData("ftp://127.0.0.1")]
    public void Without_a_usable_service_address_the_error_comes_at_once(string baseUrl)
    {
        using var h = new HostHarness(buildScene: false);
        BaiduUtil.BaseUrl = baseUrl;
        new GameObject("map").AddComponent<BaiduUtil>().HttpRuquestBaiduWebDistance("a", "b");
        Assert.Equal(new[] { "|BaidDistanceError" }, _results);
    }

    [Fact]
    public void A_refused_connection_gives_the_error_result()
    {
        using var h = new HostHarness(buildScene: false);
        new GameObject("Main").AddComponent<Main>();
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, so a connection is refused.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        int free = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        BaiduUtil.BaseUrl = $"http://127.0.0.1:{free}";
        new GameObject("map").AddComponent<BaiduUtil>().HttpRuquestBaiduWeb("1", "2");
        Assert.True(h.StepUntil(() => _results.Count == 1));
        Assert.Equal(new[] { "|BaiduLocationError" }, _results);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_gives_the_error_result()
    {
        await using var server = await LoopbackHttpServer.StartAsync(app =>
            app.MapGet("/geocoder/v2/", async () => { await Task.Delay(TimeSpan.FromSeconds(3)); return "late"; }));
        using var h = new HostHarness(buildScene: false);
        new GameObject("Main").AddComponent<Main>();
        BaiduUtil.BaseUrl = server.BaseUrl;
        var old = BaiduUtil.RequestTimeout;
        BaiduUtil.RequestTimeout = TimeSpan.FromSeconds(1);
        try
        {
            new GameObject("map").AddComponent<BaiduUtil>().HttpRuquestBaiduWeb("1", "2");
            // The timeout runs in real time while frames are stepped by the test, so the frame
            // limit is set very high.
            Assert.True(h.StepUntil(() => _results.Count == 1, 100_000));
        }
        finally { BaiduUtil.RequestTimeout = old; }
        Assert.Equal(new[] { "|BaiduLocationError" }, _results);
    }
}
