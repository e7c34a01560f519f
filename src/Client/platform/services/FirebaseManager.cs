using Tavrin.Engine;

/// <summary>
/// Start-up of the app's cloud services: checks their dependencies, then listens for the link
/// the app was opened with, for push tokens and for push messages. It keeps the push token and
/// turns each message into the hub's cloud-message event. The check completes on a worker
/// thread and the rest of the start-up runs there: the flag and the token are published whole,
/// and messages reach the scripts through the main thread's queue.
/// </summary>
public sealed class FirebaseManager : Behaviour
{
    public enum DependencyStatus
    {
        Available = 0,
        UnavailableDisabled = 1,
        UnavailableInvalid = 2,
        UnavilableMissing = 3,
        UnavailablePermission = 4,
        UnavailableUpdaterequired = 5,
        UnavailableUpdating = 6,
        UnavailableOther = 7,
    }

    static volatile bool s_initialized;
    static string s_token = "";
    volatile DependencyStatus _status = DependencyStatus.UnavailableOther;

    /// <summary>The result of the dependency check.</summary>
    public DependencyStatus dependencyStatus => _status;

    /// <summary>The start-up under way, for those who must wait for it (tests).</summary>
    internal Task? StartUp { get; private set; }

    public static bool IsInitialized() => s_initialized;

    /// <summary>The current push token; "" until one has arrived.</summary>
    public static string GetFirebaseToken() => Volatile.Read(ref s_token);

    /// <summary>Back to the state before any start-up (tests).</summary>
    internal static void Reset()
    {
        s_pushFile = null;
        s_initialized = false;
        Volatile.Write(ref s_token, "");
    }

    static string? s_pushFile;

    /// <summary>
    /// Delivers the push message in that JSON file once the listeners are registered and the
    /// scripts have started, so that their slot can hear it (the command line's --push).
    /// </summary>
    public static void DeliverOnStart(string pushFile) => s_pushFile = pushFile;

    protected override void Start()
    {
        var cloud = CloudServices.Current;
        StartUp = cloud.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            try
            {
                Continue(cloud, t.Result);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }, TaskScheduler.Default);
        if (Interlocked.Exchange(ref s_pushFile, null) is { } file)
            StartRoutine(DeliverWhenReady(cloud, file));
    }

    System.Collections.IEnumerator DeliverWhenReady(CloudServices cloud, string file)
    {
        while (!s_initialized || !HallFramework.LuaManager.isStartOk)
        {
            if (!s_initialized && StartUp is { IsCompleted: true })
            {
                Debug.LogWarning("push message file not delivered: the cloud services are off");
                yield break;
            }
            yield return null;
        }
        cloud.InjectFile(file);
    }

    void Continue(CloudServices cloud, DependencyStatus status)
    {
        _status = status;
        if (status != DependencyStatus.Available)
        {
            Debug.LogError("Could not resolve all Firebase dependencies: " + status);
            return;
        }
        Debug.Log("Init FirebaseDynamiclink");
        cloud.ListenForDynamicLinks(OnDynamicLink);
        Debug.Log("Init FirebaseMessaging");
        cloud.ListenForTokens(OnTokenReceived);
        cloud.ListenForMessages(OnMessageReceived);
        _ = cloud.GetTokenAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Volatile.Write(ref s_token, t.Result ?? "");
        }, TaskScheduler.Default);
        s_initialized = true;
    }

    static void OnDynamicLink(string link)
    {
        Debug.Log(string.Format("Received dynamic link {0}", link));
        FirebaseUtil.SetDynamicLink(link);
    }

    // The token is never written to the log.
    static void OnTokenReceived(string token)
    {
        Volatile.Write(ref s_token, token ?? "");
        AppsFlyerUtil.UpdateServerUninstallToken(token ?? "");
    }

    static void OnMessageReceived(CloudServices.Message message)
    {
        Debug.Log("Received a new message from: " + message.From);
        var (messageId, title, body, elva) = Map(message);
        AnalyticsSink.Write("push", "message", w =>
        {
            w.WriteString("from", message.From);
            w.WriteString("messageId", message.MessageId ?? "");
        });
        Main.PendingAction(() =>
            Tavrin_NotificationToLua.OnCloudMessageReceived?.Invoke(messageId, title, body, elva));
    }

    /// <summary>
    /// The four texts the scripts get for a message: without a message id all are empty; with one,
    /// the id, title and body come only with a notification part, and "elva" from the data map
    /// independently of it.
    /// </summary>
    internal static (string MessageId, string Title, string Body, string Elva) Map(CloudServices.Message message)
    {
        string messageId = "", title = "", body = "", elva = "";
        if (!string.IsNullOrEmpty(message.MessageId))
        {
            if (message.Notification is { } n)
            {
                messageId = message.MessageId;
                title = n.Title ?? "";
                body = n.Body ?? "";
            }
            if (message.Data != null && message.Data.TryGetValue("elva", out var e)) elva = e ?? "";
        }
        return (messageId, title, body, elva);
    }
}
