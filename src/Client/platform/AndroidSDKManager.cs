using System.Collections;
using HallFramework;
using Tavrin.Engine;

/// <summary>
/// The platform bridge component of the first scene. On a phone it talks to the host activity;
/// on the desktop it stands in for it: the permissions are those of the user's session and the
/// clipboard is the window system's.
/// </summary>
public sealed class AndroidSDKManager : Behaviour
{
    /// <summary>The bridge of the running scene; empty when the scene holds none.</summary>
    public static AndroidSDKManager? Instance { get; private set; }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>True once the permission routine has finished.</summary>
    public bool PermissionsDone { get; private set; }

    /// <summary>The text last put on the clipboard through the bridge.</summary>
    public string LastClipboardText { get; private set; } = "";

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Caches the host and its services and starts the permission requests.</summary>
    public void Init()
    {
        IsInitialised = true;
        StartRoutine(RequestPermissions());
    }

    // A desktop session has every permission the client asks a phone for (storage, location,
    // phone state); the routine only records that the requests are done.
    private IEnumerator RequestPermissions()
    {
        yield return null;
        PermissionsDone = true;
    }

    /// <summary>Puts the text on the clipboard.</summary>
    public void CopyToClipboard(string text)
    {
        LastClipboardText = text ?? "";
        Clipboard.SetText(LastClipboardText);
    }
}
