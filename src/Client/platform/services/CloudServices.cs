using System.Security.Cryptography;
using System.Text.Json;
using Tavrin.Engine;

/// <summary>
/// The app's cloud services as this device has them: the dependency check, push registration
/// and messages, the link the app was opened with, and short links. The push token is random,
/// made once per install and kept in the data folder; tasks complete and listeners are called on
/// worker threads, as a phone's service does. A push message can be injected from a JSON file
/// (see <see cref="ReadMessage"/>); that one is handed over on the injecting thread. Short links need the link service, which is not here: every
/// request fails.
/// </summary>
public sealed class CloudServices
{
    public static CloudServices Current { get; set; } = new();

    /// <summary>A push message: sender, id, the notification part (when it has one) and its data map.</summary>
    public sealed record Message(string From, string? MessageId, (string Title, string Body)? Notification, IReadOnlyDictionary<string, string>? Data);

    /// <summary>What a short link is made from.</summary>
    public sealed record LinkComponents(
        string LongLink, string UrlPrefix,
        string IosBundleId, string IosMinimumVersion, string AppStoreId, string? IosFallbackUrl,
        string AndroidPackageName, int AndroidMinimumVersion, string? AndroidFallbackUrl,
        string PathLength);

    public sealed record ShortLink(Uri Url, IReadOnlyList<string> Warnings);

    /// <summary>Largest push file read.</summary>
    public const int MaxMessageFile = 64 * 1024;

    /// <summary>The dependency check's answer; available unless a test says otherwise.</summary>
    public FirebaseManager.DependencyStatus Dependencies = FirebaseManager.DependencyStatus.Available;

    /// <summary>The link the app was opened with; none on a desktop start.</summary>
    public string? OpenedWithLink;

    /// <summary>Makes short links; here every request fails, as without the link service.</summary>
    public Func<LinkComponents, Task<ShortLink>> ShortLinks = _ =>
        Task.FromException<ShortLink>(new InvalidOperationException("short links are not available on this device"));

    event Action<string>? TokenReceived;
    event Action<Message>? MessageReceived;

    public Task<FirebaseManager.DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Dependencies);

    /// <summary>Registers the link listener; the opening link, when there is one, is reported on a worker thread.</summary>
    public void ListenForDynamicLinks(Action<string> listener)
    {
        if (OpenedWithLink is { } link) _ = Task.Run(() => Guard(() => listener(link)));
    }

    /// <summary>Registers the token listener; the install's token is issued to it on a worker thread.</summary>
    public void ListenForTokens(Action<string> listener)
    {
        TokenReceived += listener;
        _ = Task.Run(() => Guard(() => listener(Token())));
    }

    public void ListenForMessages(Action<Message> listener) => MessageReceived += listener;

    /// <summary>
    /// Reads a push message file and hands it to the listeners on the calling thread, so that a
    /// message injected at a known frame is heard on the next one; a bad file is reported in the log.
    /// </summary>
    public void InjectFile(string path)
    {
        Message message;
        try { message = ReadMessage(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning("push message file not delivered: " + e.Message);
            return;
        }
        Guard(() => Deliver(message));
    }

    public Task<string> GetTokenAsync() => Task.Run(Token);

    /// <summary>Issues a fresh token to the listeners (a service rotating its tokens), on a worker thread.</summary>
    public Task IssueNewToken(string token) => Task.Run(() => Guard(() => TokenReceived?.Invoke(token)));

    /// <summary>Hands a message to the listeners on a worker thread.</summary>
    public Task Inject(Message message) => Task.Run(() => Guard(() => Deliver(message)));

    void Deliver(Message message) => MessageReceived?.Invoke(message);

    static string Token() => AnalyticsSink.InstallValue("push_token",
        () => "desktop:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).Replace('+', '-').Replace('/', '_'),
        t => t.StartsWith("desktop:", StringComparison.Ordinal) && t.Length > 20);

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Reads a push message from a JSON file: {"from", "messageId", "notification": {"title",
    /// "body"}, "data": {name: value}}, every member optional; data values that are not texts keep
    /// their JSON text. A file that is missing, too large or not such an object fails with a clear error.
    /// </summary>
    public static Message ReadMessage(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("the push message file does not exist", path);
        if (info.Length > MaxMessageFile) throw new InvalidDataException($"the push message file is larger than {MaxMessageFile} bytes");
        return ParseMessage(File.ReadAllText(path));
    }

    public static Message ParseMessage(string json)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(json).RootElement; }
        catch (JsonException e) { throw new InvalidDataException("the push message is not JSON: " + e.Message); }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the push message is not a JSON object");
        static string? Text(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()
                : throw new InvalidDataException($"\"{name}\" of the push message is not a text") : null;
        (string, string)? notification = null;
        if (root.TryGetProperty("notification", out var n) && n.ValueKind == JsonValueKind.Object)
            notification = (Text(n, "title") ?? "", Text(n, "body") ?? "");
        Dictionary<string, string>? data = null;
        if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in d.EnumerateObject())
                data[m.Name] = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText();
        }
        return new Message(Text(root, "from") ?? "", Text(root, "messageId"), notification, data);
    }
}
