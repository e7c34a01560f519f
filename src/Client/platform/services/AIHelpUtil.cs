using HallFramework;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>
/// The scripts' customer-support calls: start-up with the service settings, the conversation,
/// FAQ and operation screens with their options, the player's details (with the push token),
/// the unread-articles signal, the network check and the log file sent with a request. The
/// settings are public so that the scripts may change them before <see cref="Init"/>; their
/// values come from the build and are never written to the log.
/// </summary>
public static class AIHelpUtil
{
    public static string AppKey = BuildSettings.SupportAppKey;
    public static string Domain = BuildSettings.SupportDomain;
    public static string Language = "id";
    public static string AppId = BuildSettings.SupportAppId;
    public static bool initialized;
    public static bool initializing;
    public static LuaFunction? initCB;

    /// <summary>The support service the calls go to.</summary>
    internal static SupportDesk Desk { get; set; } = new();

    /// <summary>Back to the state of a fresh process, with a fresh service (tests).</summary>
    internal static void ResetForTests()
    {
        initialized = false;
        initializing = false;
        initCB = null;
        AppKey = BuildSettings.SupportAppKey;
        Domain = BuildSettings.SupportDomain;
        AppId = BuildSettings.SupportAppId;
        Language = "id";
        Desk = new SupportDesk();
    }

    /// <summary>Starts the support service once per process; later calls do nothing.</summary>
    public static void Init(LuaFunction? cb)
    {
        if (initializing) return;
        initializing = true;
        initCB = cb;
        Desk.Init(AppKey, Domain, AppId, Language);
        Desk.OnInitialized(OnInitialized);
    }

    // The service's "initialised" handler, on the main thread.
    static void OnInitialized()
    {
        Debug.Log("AIHelp initialized with version: " + Desk.Version);
        initialized = true;
        var cb = initCB;
        if (cb != null && cb.IsAlive) cb.Call();
    }

    public static void ShowConversation(string storyNode, int type, string welcome)
    {
        var conversation = new SupportDesk.ConversationConfig();
        if (!string.IsNullOrEmpty(storyNode)) conversation.StoryNode = storyNode;
        if (type == 2)
        {
            conversation.Intent = SupportDesk.ConversationIntent.HUMAN_SUPPORT;
            if (!string.IsNullOrEmpty(welcome)) conversation.WelcomeMessage = welcome;
        }
        else if (type == 1)
        {
            conversation.AlwaysShowHumanSupportButtonInBotPage = true;
        }
        Desk.Show(new SupportDesk.Screen(SupportDesk.ScreenKind.Conversation, "", conversation, null, -1));
    }

    public static void ShowFAQ(int type, string welcome, string sectionId, string faqId)
    {
        var faq = new SupportDesk.FaqConfig();
        var conversation = new SupportDesk.ConversationConfig();
        if (type == 2)
        {
            faq.ShowConversationMoment = SupportDesk.ConversationMoment.ALWAYS;
            conversation.Intent = SupportDesk.ConversationIntent.HUMAN_SUPPORT;
            if (!string.IsNullOrEmpty(welcome)) conversation.WelcomeMessage = welcome;
            faq.Conversation = conversation;
        }
        else if (type == 1)
        {
            faq.ShowConversationMoment = SupportDesk.ConversationMoment.ALWAYS;
            conversation.AlwaysShowHumanSupportButtonInBotPage = true;
            faq.Conversation = conversation;
        }
        else
        {
            faq.ShowConversationMoment = SupportDesk.ConversationMoment.AFTER_MARKING_UNHELPFUL;
        }
        var screen = !string.IsNullOrEmpty(sectionId) ? new SupportDesk.Screen(SupportDesk.ScreenKind.FaqSection, sectionId, null, faq, -1)
            : !string.IsNullOrEmpty(faqId) ? new SupportDesk.Screen(SupportDesk.ScreenKind.SingleFaq, faqId, null, faq, -1)
            : new SupportDesk.Screen(SupportDesk.ScreenKind.AllFaqSections, "", null, faq, -1);
        Desk.Show(screen);
    }

    public static void ShowOperation(int selectIndex, string title, string welcome)
    {
        SupportDesk.ConversationConfig? conversation = null;
        int selected = -1;
        if (selectIndex < 0)
        {
            conversation = new SupportDesk.ConversationConfig { AlwaysShowHumanSupportButtonInBotPage = true };
            if (!string.IsNullOrEmpty(welcome)) conversation.WelcomeMessage = welcome;
            if (!string.IsNullOrEmpty(title)) conversation.Title = title;
        }
        else
        {
            selected = selectIndex;
        }
        Desk.Show(new SupportDesk.Screen(SupportDesk.ScreenKind.Operation, "", conversation, null, selected));
    }

    public static void UpdateUserInfo(string playerId, string playerName, string tags, string jsonString) =>
        Desk.UpdateUserInfo(new SupportDesk.UserInfo(playerId ?? "", playerName ?? "", tags ?? "",
            FirebaseManager.GetFirebaseToken(), SupportDesk.PushPlatform.FIREBASE, jsonString ?? ""));

    public static void ResetUserInfo() => Desk.ResetUserInfo();

    public static void UpdateSDKLanguage(string lan) => Desk.UpdateLanguage(lan ?? "");

    /// <summary>Asks the service whether its screens show; the answer is the service's own, the script gets none.</summary>
    public static void IsAIHelpShowing() => Desk.IsShowing();

    public static void SetOnOperationUnreadChangedCallback() => Desk.OnUnreadChanged(OnOperationUnreadChangedCallback);

    public static void OnOperationUnreadChangedCallback(bool hasUnreadArticles) =>
        Tavrin_NotificationToLua.OnOperationUnreadChangedCallback?.Invoke(hasUnreadArticles);

    public static void SetNetworkCheckHostAddress(string hostAddress) => Desk.CheckNetwork(hostAddress ?? "", OnNetworkCheckResult);

    public static void OnNetworkCheckResult(string netLog) => Debug.Log("OnNetworkCheckResult:" + netLog);

    public static void SetUploadLogPath(string path) => Desk.UploadLogPath = path ?? "";
}
