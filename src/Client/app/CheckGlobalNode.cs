using Tavrin.Engine;

/// <summary>Keeps one named global object alive across scenes; a later copy destroys its own.</summary>
public sealed class CheckGlobalNode : Behaviour
{
    /// <summary>The object to keep.</summary>
    public GameObject? GlobalNodePre;

    /// <summary>The name under which the kept object lives across scenes.</summary>
    public string GlobalObjName = "";

    /// <summary>Shown when the global object is first created; optional.</summary>
    public GameObject? SplashFromLoadingToLogin;

    protected override void Start()
    {
        if (GameObject.Find(GlobalObjName) != null)
        {
            Destroy(GlobalNodePre);
            return;
        }
        if (SplashFromLoadingToLogin != null)
            SplashFromLoadingToLogin.SetActive(true);
        if (GlobalNodePre == null)
            return;
        GlobalNodePre.Name = GlobalObjName;
        GlobalNodePre.SetActive(true);
        KeepAcrossLoads(GlobalNodePre);
    }
}
