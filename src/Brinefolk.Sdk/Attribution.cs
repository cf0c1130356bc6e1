using Brinefolk.Engine;

namespace Brinefolk.Sdk;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment);

/// <summary>
/// The install-attribution start and the tracking-consent prompt. The player's answer is kept in the
/// preferences store (0 not asked, 2 denied, 3 allowed) and asked only once. The stand-in sends nothing.
/// </summary>
public sealed class Attribution
{
    public const int NotDetermined = 0, Restricted = 1, Denied = 2, Authorized = 3;
    internal const string StatusKey = "sdk.attribution.status";

    public bool Started { get; private set; }
    public SdkDialog? Prompt { get; private set; }

    public int TrackingAuthorizationStatus
    {
        get
        {
            var s = Prefs.GetInt(StatusKey, NotDetermined);
            return s is NotDetermined or Restricted or Denied or Authorized ? s : NotDetermined;
        }
    }

    public void Start(AttributionConfig config)
    {
        if (Started)
            return;
        Started = true;
        // Only whether a token is set, never the token.
        Log.Info(config.AppToken.Length == 0
            ? "attribution: started without an app token; installs are not attributed"
            : $"attribution: started ({config.Environment})");
    }

    /// <summary>Asks once with a dialog; later calls answer at once with the stored answer.</summary>
    public void RequestTrackingAuthorization(Action<int> callback)
    {
        var s = TrackingAuthorizationStatus;
        if (s != NotDetermined)
        {
            callback(s);
            return;
        }

        if (Prompt is { IsOpen: true })
        {
            return;
        }

        Prompt = SdkDialog.Open("TrackingConsent", "允许跟踪？ · Allow tracking?",
            "Brinefolk would like to count which advert brought you here.\nNothing about your games is shared.\n" +
            "只统计您从哪个广告而来，不分享游戏内容。", 250f, modal: false);
        Prompt.Button("AskNotToTrack", "不允许 · Ask not to track", 0, 2, () => Answer(Denied, callback));
        Prompt.Button("Allow", "允许 · Allow", 1, 2, () => Answer(Authorized, callback), primary: true);
    }

    private static void Answer(int status, Action<int> callback)
    {
        Prefs.SetInt(StatusKey, status);
        callback(status);
    }
}
