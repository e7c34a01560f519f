using System.Collections;
using System.Globalization;
using System.Text;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// The main component: kept across scene loads, host of every multi-frame routine the client
/// starts (<see cref="Inst"/>), writer of the log file, and the main thread's per-frame pump of
/// queued messages, the back key, queued actions and delayed actions.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>The one instance; set when the component is created, never cleared.</summary>
    public static Main Inst { get; private set; } = null!;

    /// <summary>Guards <see cref="PendingCoroutineInfos"/> and <see cref="PendingActions"/>.</summary>
    public static readonly object SyncRoot = new();

    /// <summary>Routines queued to be started on the next frame.</summary>
    public static readonly List<CoroutineCommand> PendingCoroutineInfos = new();

    /// <summary>Actions queued to be run on the next frame.</summary>
    public static readonly List<Action> PendingActions = new();

    // Set under SyncRoot whenever one of the lists gains an entry, so the pump can skip the
    // lock in the frames where nothing was queued (nearly all of them).
    private static volatile bool _hasPending;

    private static readonly object LogFileLock = new();
    private static string? _logFile;
    private int _mainThreadId;

    /// <summary>Runs action after seconds of scaled game time, on the main thread. Any thread.</summary>
    public static void DelayRun(float seconds, Action action)
    {
        lock (SyncRoot)
        {
            PendingCoroutineInfos.Add(new CoroutineCommand(WaitSeconds(seconds), action));
            _hasPending = true;
        }
    }

    /// <summary>Runs action on the main thread during the next frame's pump. Any thread.</summary>
    public static void PendingAction(Action action)
    {
        lock (SyncRoot)
        {
            PendingActions.Add(action);
            _hasPending = true;
        }
    }

    /// <summary>Waits that many seconds of scaled game time once.</summary>
    public static IEnumerator WaitSeconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    /// <summary>Runs the command's routine to its end, then its completion action when set.</summary>
    public static IEnumerator RunCoroutineInfo(CoroutineCommand info)
    {
        if (info.Enumerator != null)
            yield return info.Enumerator;
        info.OnComplete?.Invoke();
    }

    /// <summary>Adds a component of type T to the object that carries the main component.</summary>
    public T AddComponent<T>() where T : Component => GameObject.AddComponent<T>();

    protected override void Awake()
    {
        Inst = this;
        RoutineHost.Owner = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
        KeepAcrossLoads(GameObject);
        if (Util.hasLog)
            OpenLogFile(Util.logPath);
        // The HTTP client this build uses (System.Net.Http) needs no per-frame object, response
        // cache or cookie store prepared up front; each request carries its own.
    }

    protected override void Start()
    {
        if (!Util.CheckEnvironment())
            return;
        Client.Init();
        Tavrin_GameManager.Start();
    }

    protected override void OnDestroy()
    {
        Debug.MessageLogged -= OnEngineLog;
    }

    protected override void Update()
    {
        Tavrin_MessageCenter.DealMessage();

        if (Input.GetKeyUp(KeyCode.Escape) && LuaManager.isStartOk)
            Raise(Tavrin_NotificationToLua.OnMenuBack, nameof(Tavrin_NotificationToLua.OnMenuBack));

        if (_hasPending)
            RunPending();
    }

    /// <summary>
    /// Starts the queued routines and runs the queued actions. The lists are taken out under the
    /// lock and run without it, so an entry may queue further entries (from this thread or any
    /// other) without blocking; those run in the same pass, and the pass repeats until both lists
    /// stay empty. A failing entry is logged and the ones behind it still run.
    /// </summary>
    private void RunPending()
    {
        while (true)
        {
            CoroutineCommand[] commands;
            Action[] actions;
            lock (SyncRoot)
            {
                if (PendingCoroutineInfos.Count == 0 && PendingActions.Count == 0)
                {
                    _hasPending = false;
                    return;
                }
                commands = PendingCoroutineInfos.ToArray();
                actions = PendingActions.ToArray();
                PendingCoroutineInfos.Clear();
                PendingActions.Clear();
            }
            foreach (var command in commands)
            {
                try
                {
                    StartRoutine(RunCoroutineInfo(command));
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            foreach (var action in actions)
            {
                if (action == null)
                    continue;
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Util.Log("游戏暂停 一切停止");
            Raise(Tavrin_NotificationToLua.OnPause, nameof(Tavrin_NotificationToLua.OnPause));
        }
        else
        {
            Util.Log("游戏开始  万物生机");
            Raise(Tavrin_NotificationToLua.OnResume, nameof(Tavrin_NotificationToLua.OnResume));
        }
    }

    /// <summary>
    /// Raises a script slot when it is set. A failing handler is logged with the slot's name and
    /// the frame goes on, so the queued actions behind it still run this frame.
    /// </summary>
    private static void Raise(Tavrin_NotificationToLua.DelegateOnMenuBack? slot, string name)
    {
        if (slot != null)
            Guarded(() => slot(), name);
    }

    private static void Raise(Tavrin_NotificationToLua.DelegateOnPause? slot, string name)
    {
        if (slot != null)
            Guarded(() => slot(), name);
    }

    private static void Raise(Tavrin_NotificationToLua.DelegateOnResume? slot, string name)
    {
        if (slot != null)
            Guarded(() => slot(), name);
    }

    private static void Guarded(Action raise, string name)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Debug.LogError(name + " handler failed: " + e.Message);
        }
    }

    // ---------------------------------------------------------------- log file

    /// <summary>
    /// Creates or truncates the log file with its first line (the short tick number, "|", the local
    /// date and time, CR LF) and hooks the engine log so that every main-thread message is appended.
    /// A log file that cannot be written is reported once and the start goes on without it.
    /// </summary>
    private void OpenLogFile(string path)
    {
        var first = (Environment.TickCount / 10 % 10000).ToString(CultureInfo.InvariantCulture)
            + "|" + DateTime.Now.ToString(CultureInfo.CurrentCulture) + "\r\n";
        try
        {
            Util.CreateDirectory(path);
            lock (LogFileLock)
            {
                File.WriteAllText(path, first, new UTF8Encoding(false));
                _logFile = path;
            }
        }
        catch (Exception e)
        {
            _logFile = null;
            Console.Error.WriteLine("log file " + path + " cannot be written: " + e.Message);
            return;
        }
        Debug.MessageLogged -= OnEngineLog;
        Debug.MessageLogged += OnEngineLog;
    }

    private void OnEngineLog(string message, string stackTrace, LogKind kind)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            return;
        lock (LogFileLock)
        {
            if (_logFile == null)
                return;
            try
            {
                // An unexpected fault keeps its stack trace in the log; other messages are one text each.
                var text = message + "\r\n";
                if (kind == LogKind.Exception && stackTrace.Length > 0)
                {
                    // The trace of an exception starts with its message again: write that once.
                    var trace = stackTrace.StartsWith(message, StringComparison.Ordinal) ? stackTrace[message.Length..].TrimStart('\r', '\n') : stackTrace;
                    text += trace.Replace("\r\n", "\n").Replace("\n", "\r\n").TrimEnd() + "\r\n";
                }
                File.AppendAllText(_logFile, text, new UTF8Encoding(false));
            }
            catch (IOException)
            {
                // A full disk or a locked file loses this line; logging must not fail the caller.
            }
        }
    }
}
