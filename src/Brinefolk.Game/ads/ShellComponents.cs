using System.Collections;
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>Starts the install attribution after asking the player's consent to tracking.</summary>
public sealed class ATTManager : Component
{
    public override void OnStart()
    {
        var sdk = SdkServices.For(Context);
        if (sdk == null)
            return;
        var config = new AttributionConfig(sdk.Settings.AttributionAppToken, AttributionEnvironment.Production);
        sdk.Attribution.RequestTrackingAuthorization(status => Log.Info(StatusText(status)));
        sdk.Attribution.Start(config);
    }

    public static string StatusText(int status) => status switch
    {
        0 => "ATT Status: Not Determined",
        1 => "ATT Status: Restricted",
        2 => "ATT Status: Denied",
        3 => "ATT Status: Authorized",
        _ => "ATT Status: Unknown",
    };

    public void CheckAuthorizationStatus()
    {
        var status = SdkServices.For(Context)?.Attribution.TrackingAuthorizationStatus ?? 0;
        Log.Info("Current ATT Status: " + status.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Every 5 s: offline shows the warning (the first child) and hides the chosen object until the way out is back.</summary>
public sealed class networkCheckSystem : Component
{
    public SceneObject? oneobject;
    public bool check;

    public override void OnStart() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        while (true)
        {
            CheckOnce();
            yield return new WaitUnscaledSeconds(5f);
        }
    }

    internal void CheckOnce()
    {
        var warning = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        bool online = SdkServices.For(Context)?.Connectivity.IsReachable ?? true;
        if (online)
        {
            warning?.SetActive(false);
            if (oneobject != null && check)
            {
                oneobject.SetActive(true);
                check = false;
            }
        }
        else
        {
            warning?.SetActive(true);
            if (oneobject != null && oneobject.ActiveSelf)
            {
                oneobject.SetActive(false);
                check = true;
            }

            Log.Warn("Error. Check internet connection!");
        }
    }

    public void QuitApp() => Context.RequestQuit();
}

/// <summary>Sets the one-time review marker a minute after start, if the machine is online.</summary>
public sealed class Revievrequest : Component
{
    public override void OnStart() => Invoke(nameof(Mark), 60f);

    public void Mark()
    {
        if (StoredKeys.Review.Get() == 0 && (SdkServices.For(Context)?.Connectivity.IsReachable ?? false))
            StoredKeys.Review.Set(1);
    }
}

/// <summary>The privacy-policy link, opened in the system browser.</summary>
public sealed class Links : Component
{
    public void PrivacyPolicy()
    {
        var sdk = SdkServices.For(Context);
        var address = sdk?.Settings.PrivacyPolicyUrl ?? "";
        if (address.Length == 0)
        {
            Log.Warn("links: no privacy-policy address is set (privacyPolicyUrl in sdk.settings)");
            return;
        }

        if (sdk?.OpenAddress?.Invoke(address) != true)
            Log.Warn("links: no browser could be started (xdg-open is missing); the privacy policy is at the address in sdk.settings");
    }

    public void TermsandConditions()
    {
    }
}
