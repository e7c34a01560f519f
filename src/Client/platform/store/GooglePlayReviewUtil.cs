using System.Collections;
using Tavrin.Engine;
using Tavrin.Lua;

/// <summary>One step of the in-app review flow: done or not, its error code and its result.</summary>
public class ReviewOperation
{
    public virtual bool IsDone { get; set; }
    public int Error { get; set; }
    public object? Result { get; set; }
}

/// <summary>The store's in-app review service: a request for a review flow, then its launch.</summary>
public interface IReviewService
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}

/// <summary>No store on this device: the request completes on the next frame with the request error.</summary>
public sealed class UnavailableReviewService : IReviewService
{
    public ReviewOperation RequestReviewFlow() => Later(GooglePlayReviewUtil.ErrorRequestingFlow);
    public ReviewOperation LaunchReviewFlow(object? reviewInfo) => Later(GooglePlayReviewUtil.ErrorLaunchingFlow);

    static ReviewOperation Later(int error) => new NextFrame(Time.FrameCount + 1) { Error = error };

    sealed class NextFrame(int frame) : ReviewOperation
    {
        public override bool IsDone { get => Time.FrameCount >= frame; set { } }
    }
}

/// <summary>Runs the in-app review flow and reports one result code to a script callback.</summary>
public sealed class GooglePlayReviewUtil : Behaviour
{
    public const int NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2;

    /// <summary>The review service; on this device none exists.</summary>
    public static IReviewService Service = new UnavailableReviewService();

    public LuaFunction? callback;

    public void Review(LuaFunction cb)
    {
        callback = cb;
        StartRoutine(nameof(ReviewWrap));
    }

    static string NameOf(int code) => code switch
    {
        NoError => "NoError",
        ErrorRequestingFlow => "ErrorRequestingFlow",
        ErrorLaunchingFlow => "ErrorLaunchingFlow",
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public IEnumerator ReviewWrap()
    {
        var request = Service.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error != NoError)
        {
            Debug.LogError("requestFlowOperation error:" + NameOf(request.Error));
            GooglePlayUtil.Call(callback, request.Error);
            yield break;
        }
        var launch = Service.LaunchReviewFlow(request.Result);
        while (!launch.IsDone) yield return null;
        if (launch.Error != NoError)
        {
            Debug.LogError("launchFlowOperation error:" + NameOf(launch.Error));
            GooglePlayUtil.Call(callback, launch.Error);
            yield break;
        }
        GooglePlayUtil.Call(callback, NoError);
    }
}
