using System.Collections;
using System.Globalization;
using System.Net;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// The phone's position and three calls of the map web service (reverse geocoding, coordinate
/// conversion, walking distances), plus the great-circle distance. Results go to the scripts
/// through the notification hub's slots, with the service's answer text untouched.
/// </summary>
/// <remarks>
/// The map requests run in the background with a time-out and raise their slot on the main
/// thread when the answer is in, so a slow service never freezes the game. The script's
/// arguments are percent-encoded into the query; requests go over HTTPS only (plain HTTP only to
/// this machine, for tests); the access key is a setting and is never logged, and neither are
/// request addresses, which carry it, nor the position read.
/// </remarks>
public sealed class BaiduUtil : Behaviour
{
    public enum ErrorType
    {
        Success = 0,
        LocationServiceDisable = 1,
        LocationServiceTimeOut = 2,
        NotGetLocation = 3,
        BaiduLocationError = 4,
        BaiduCDTransformError = 5,
        BaidDistanceError = 6,
    }

    /// <summary>The map service's base address (scheme and host); empty means no service is configured.</summary>
    public static string BaseUrl = "";

    /// <summary>The access key sent with every request; scripts replace it with <see cref="SetBaiduAK"/>.</summary>
    public static string DefaultAccessKey = "";

    /// <summary>How long one map request may take.</summary>
    public static TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public const double EARTH_RADIUS = 6378137;

    string baiduAK = DefaultAccessKey;
    public string baiduLoationURL = "/geocoder/v2/?&location={0},{1}&output=json&pois=1&ak={2}";
    public string cdTransformURL = "/geoconv/v1/?coords={0},{1}&from=1&to=5&ak={2}";
    public string distanceURL = "/routematrix/v2/walking?output=json&origins={0}&destinations={1}&ak={2}";
    public string ipadress = "";

    static readonly HttpClient s_http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), AllowAutoRedirect = false });

    public void SetBaiduAK(string ak) => baiduAK = ak ?? "";

    // ------------------------------------------------------------------ location

    public void GetGPS() => StartRoutine(LocationRoutine());

    IEnumerator LocationRoutine()
    {
        var service = LocationService.Current;
        if (!service.IsEnabledByUser)
        {
            Util.Log("位置服务不可用");
            Tavrin_NotificationToLua.OnPhoneLocationResponseResult?.Invoke("", "", nameof(ErrorType.LocationServiceDisable));
            yield break;
        }
        service.Start();
        int budget = 20;
        while (service.Status == LocationServiceStatus.Initializing && budget > 0)
        {
            Util.Log(service.Status + ">>>" + budget);
            yield return new WaitForSeconds(1f);
            budget--;
        }
        if (budget <= 0)
        {
            Util.Log("服务初始化超时");
            service.Stop();
            Tavrin_NotificationToLua.OnPhoneLocationResponseResult?.Invoke("", "", nameof(ErrorType.LocationServiceTimeOut));
            yield break;
        }
        if (service.Status == LocationServiceStatus.Failed)
        {
            Util.Log("无法确定设备位置");
            service.Stop();
            Tavrin_NotificationToLua.OnPhoneLocationResponseResult?.Invoke("", "", nameof(ErrorType.NotGetLocation));
            yield break;
        }
        var p = service.LastData;
        service.Stop();
        Util.Log("Location: " + nameof(ErrorType.Success));
        Tavrin_NotificationToLua.OnPhoneLocationResponseResult?.Invoke(
            p.Latitude.ToString("R", CultureInfo.InvariantCulture), p.Longitude.ToString("R", CultureInfo.InvariantCulture), nameof(ErrorType.Success));
    }

    // ------------------------------------------------------------------ map requests

    public void HttpRuquestBaiduWeb(string latitude, string longitude) =>
        Request(baiduLoationURL, latitude, longitude, "百度定位成功", "百度位置定位请求异常！", ErrorType.BaiduLocationError,
            (text, kind) => Tavrin_NotificationToLua.OnBaiduLocationResponseResult?.Invoke(text, kind));

    /// <summary>Converts a GPS position into the service's coordinates; the query names the longitude first.</summary>
    public void HttpRuquestBaiduWebCDTranform(string latitude, string longitude) =>
        Request(cdTransformURL, longitude, latitude, "百度坐标转换成功", "百度坐标转换请求异常！", ErrorType.BaiduCDTransformError,
            (text, kind) => Tavrin_NotificationToLua.OnBaiduCDTansformResponseResult?.Invoke(text, kind));

    public void HttpRuquestBaiduWebDistance(string origins, string destinations) =>
        Request(distanceURL, origins, destinations, "百度距离计算成功", "百度距离计算请求异常！", ErrorType.BaidDistanceError,
            (text, kind) => Tavrin_NotificationToLua.OnBaiduDistanceResponseResult?.Invoke(text, kind));

    /// <summary>The request address, or null when no usable service is configured.</summary>
    internal string? RequestUrl(string template, string a, string b)
    {
        if (!Uri.TryCreate(BaseUrl, UriKind.Absolute, out var root)) return null;
        bool loopback = root.IsLoopback || (IPAddress.TryParse(root.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (root.Scheme != Uri.UriSchemeHttps && !(root.Scheme == Uri.UriSchemeHttp && loopback)) return null;
        return BaseUrl.TrimEnd('/') + string.Format(CultureInfo.InvariantCulture, template,
            Uri.EscapeDataString(a ?? ""), Uri.EscapeDataString(b ?? ""), Uri.EscapeDataString(baiduAK));
    }

    void Request(string template, string a, string b, string okLog, string failLog, ErrorType error, Action<string, string> raise)
    {
        var url = RequestUrl(template, a, b);
        if (url == null)
        {
            Util.Log(failLog);
            raise("", error.ToString());
            return;
        }
        _ = Fetch(url, okLog, failLog, error, raise);
    }

    static async Task Fetch(string url, string okLog, string failLog, ErrorType error, Action<string, string> raise)
    {
        string? text = null;
        try
        {
            using var cts = new CancellationTokenSource(RequestTimeout);
            using var response = await s_http.GetAsync(url, cts.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            text = null;
        }
        Main.PendingAction(() =>
        {
            if (text != null)
            {
                try
                {
                    Util.Log(okLog);
                    Util.Log("BaiduWeb BaiduWebInfoCallBack");
                    raise(text, nameof(ErrorType.Success));
                    return;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            Util.Log(failLog);
            raise("", error.ToString());
        });
    }

    // ------------------------------------------------------------------ distance

    /// <summary>The great-circle distance in metres between two positions (longitude first, degrees).</summary>
    public static double LantitudeLongitudeDist(double lon1, double lat1, double lon2, double lat2)
    {
        static (double X, double Y, double Z) Point(double lon, double lat)
        {
            double lambda = lon * Math.PI / 180, theta = Math.PI / 2 - lat * Math.PI / 180;
            return (EARTH_RADIUS * Math.Cos(lambda) * Math.Sin(theta), EARTH_RADIUS * Math.Sin(lambda) * Math.Sin(theta), EARTH_RADIUS * Math.Cos(theta));
        }
        var p = Point(lon1, lat1);
        var q = Point(lon2, lat2);
        double c2 = (p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) + (p.Z - q.Z) * (p.Z - q.Z);
        double r2 = 2 * EARTH_RADIUS * EARTH_RADIUS;
        double cos = Math.Clamp((r2 - c2) / r2, -1, 1);
        return Math.Acos(cos) * EARTH_RADIUS;
    }
}
