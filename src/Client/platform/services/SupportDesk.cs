using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using HallFramework;
using Debug = Tavrin.Engine.Debug;

/// <summary>
/// The customer-support service as this device has it. There are no support screens here: a
/// screen request shows a short "not available" notice in the window and is remembered as the
/// last request. Start-up is answered on a later frame, the network check is a real TCP connect
/// made in the background with its result handed to the main thread, and the player's details
/// are kept in memory only. Nothing it holds (settings, push token, details) is logged.
/// </summary>
public sealed class SupportDesk
{
    public enum ConversationIntent { BOT_SUPPORT = 1, HUMAN_SUPPORT = 2 }

    public enum ConversationMoment { NEVER = 1001, ALWAYS = 1002, ONLY_IN_ANSWER_PAGE = 1003, AFTER_MARKING_UNHELPFUL = 1004 }

    public enum PushPlatform { FIREBASE = 2 }

    public enum ScreenKind { Conversation, FaqSection, SingleFaq, AllFaqSections, Operation }

    public sealed class ConversationConfig
    {
        public string StoryNode = "";
        public ConversationIntent Intent = ConversationIntent.BOT_SUPPORT;
        public bool AlwaysShowHumanSupportButtonInBotPage;
        public string WelcomeMessage = "";
        public string Title = "";
    }

    public sealed class FaqConfig
    {
        public ConversationMoment ShowConversationMoment = ConversationMoment.NEVER;
        public ConversationConfig? Conversation;
    }

    /// <summary>One screen request: its kind, the section or FAQ id, its options, the selected operation section (-1: none).</summary>
    public sealed record Screen(ScreenKind Kind, string Id, ConversationConfig? Conversation, FaqConfig? Faq, int SelectIndex);

    public sealed record UserInfo(string UserId, string UserName, string Tags, string PushToken, PushPlatform Platform, string CustomData);

    public const string NotAvailableNotice = "Customer support is not available on this device";

    /// <summary>How long the network check waits for the connection.</summary>
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    Action<bool>? _unread;

    public string Version => "desktop-1.0";

    /// <summary>The settings the service was started with (app key, domain, app id, language).</summary>
    public (string AppKey, string Domain, string AppId, string Language)? Settings { get; private set; }

    public string Language { get; private set; } = "";
    public Screen? LastScreen { get; private set; }
    public UserInfo? User { get; private set; }
    public string UploadLogPath { get; set; } = "";

    public void Init(string appKey, string domain, string appId, string language)
    {
        Settings = (appKey ?? "", domain ?? "", appId ?? "", language ?? "");
        Language = language ?? "";
    }

    /// <summary>Registers the "initialised" handler; it runs on the next frame.</summary>
    public void OnInitialized(Action handler) => Main.PendingAction(handler);

    public void Show(Screen screen)
    {
        LastScreen = screen;
        Debug.Log("support screen " + screen.Kind + ": not available on this device");
        ToastOverlay.Show(NotAvailableNotice, 2f);
    }

    public void UpdateUserInfo(UserInfo info) => User = info;

    public void ResetUserInfo() => User = null;

    public void UpdateLanguage(string language) => Language = language;

    /// <summary>No support screen ever shows here.</summary>
    public bool IsShowing() => false;

    public void OnUnreadChanged(Action<bool> handler) => _unread = handler;

    /// <summary>The service reports a change of the unread-articles state (on the main thread).</summary>
    public void ReportUnread(bool hasUnread) => _unread?.Invoke(hasUnread);

    /// <summary>
    /// Connects to the host ("name", "name:port" or "[v6]:port"; port 443 when none) in the
    /// background and hands a one-line report to the main thread.
    /// </summary>
    public void CheckNetwork(string hostAddress, Action<string> handler)
    {
        _ = Task.Run(async () =>
        {
            string report;
            try
            {
                report = await Probe(hostAddress).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                report = hostAddress + " check failed: " + e.Message;
            }
            Main.PendingAction(() => handler(report));
        });
    }

    static async Task<string> Probe(string hostAddress)
    {
        if (!TrySplit(hostAddress, out var host, out var port))
            return hostAddress + " is not a host address";
        var watch = Stopwatch.StartNew();
        using var client = new TcpClient(host.Contains(':') ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        using var cts = new CancellationTokenSource(ConnectTimeout);
        try
        {
            await client.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1} reachable, connected in {2} ms", host, port, watch.ElapsedMilliseconds);
        }
        catch (OperationCanceledException)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1} unreachable: no answer within {2} s", host, port, ConnectTimeout.TotalSeconds);
        }
        catch (SocketException e)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1} unreachable: {2}", host, port, e.SocketErrorCode);
        }
    }

    internal static bool TrySplit(string text, out string host, out int port)
    {
        host = "";
        port = 443;
        var s = (text ?? "").Trim();
        if (s.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(s, UriKind.Absolute, out var uri))
        {
            host = uri.Host.Trim('[', ']');
            port = uri.IsDefaultPort ? 443 : uri.Port;
            return host.Length > 0;
        }
        if (s.StartsWith('['))
        {
            var close = s.IndexOf(']');
            if (close < 0) return false;
            host = s[1..close];
            var rest = s[(close + 1)..];
            if (rest.Length > 0 && (!rest.StartsWith(':') || !int.TryParse(rest[1..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)) return false;
            return host.Length > 0;
        }
        var colon = s.LastIndexOf(':');
        if (colon >= 0 && s.IndexOf(':') == colon)
        {
            if (!int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
            s = s[..colon];
        }
        host = s;
        return host.Length > 0 && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '_');
    }
}
