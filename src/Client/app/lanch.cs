using System.Collections;
using HallFramework;
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// The splash component of the first scene: shows the splash picture for one frame (or plays the
/// logo movie), then switches on the main objects and fades the splash background out.
/// </summary>
#pragma warning disable CS8981 // the scene data names the splash component in lower case
public sealed class lanch : Behaviour
{
    /// <summary>The object that carries the main component; inactive until the splash ends.</summary>
    public GameObject? Main;

    /// <summary>The splash picture.</summary>
    public GameObject? MainPic;

    /// <summary>The object that carries the script host; inactive until the splash ends.</summary>
    public GameObject? GameManager;

    /// <summary>The splash background; its graphics fade out when the splash ends.</summary>
    public GameObject? FadeBg;

    /// <summary>Seconds of unscaled time over which the background's graphics fade out.</summary>
    public const float FadeSeconds = 1.5f;

    protected override void Awake()
    {
        Input.MultiTouchEnabled = false;
    }

    protected override void Start()
    {
        switch (Tavrin_AppConst.splashMode)
        {
            case 1:
                StartRoutine(PlaySplash());
                break;
            case 2:
                StartRoutine(PlayLogoVedio());
                break;
        }
    }

    private IEnumerator PlaySplash()
    {
        if (MainPic != null)
            MainPic.SetActive(true);
        yield return new WaitForEndOfFrame();
        LoadMainScene();
    }

    private IEnumerator PlayLogoVedio()
    {
        PlayFullScreenMovie("Logo.mp4");
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        LoadMainScene();
    }

    /// <summary>
    /// Plays a movie of the install content full screen and returns when it has ended. The
    /// desktop build has no movie player: it notes the movie and returns at once.
    /// </summary>
    private static void PlayFullScreenMovie(string name)
    {
        Util.Log("splash movie " + name + " is not played on this platform");
    }

    /// <summary>Hides the splash picture, activates the main objects and fades the background out.</summary>
    public void LoadMainScene()
    {
        if (MainPic != null)
            MainPic.SetActive(false);
        if (Main != null)
            Main.SetActive(true);
        if (GameManager != null)
            GameManager.SetActive(true);
        if (FadeBg != null)
            FadeOut(FadeBg);
    }

    // Every UI graphic on the splash background and its active descendants fades its alpha to 0
    // over FadeSeconds of unscaled time (a paused game still sees the splash leave); the objects
    // stay active and other components are left as they are.
    private static void FadeOut(GameObject root)
    {
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(false))
            graphic.CrossFadeAlpha(0f, FadeSeconds, true);
    }
}
#pragma warning restore CS8981
