/*
 * Sets up a device, makes its context current, installs the SDK with short advert times and
 * creates the ad manager, so that a test starts with adverts loaded unless it asked for failures.
 * Tests act through Manager or Watch and read the outcome from Sdk, Inventory and Events.
 * Disposing releases the context before the device it belongs to.
 */
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game.Tests.Ads;

/// <summary>A device with the stand-in advert network (1 s loads, 2 s adverts), the ad manager and a TNT inventory.</summary>
public sealed class AdStage : IDisposable
{
    public AdStage(AdFailures failures = AdFailures.None, ICalendarClock? clock = null)
    {
        Device = new Device();
        // Must come before the scene objects below, which are given no context and so depend on
        // the current one.
        scope = Device.Ctx.MakeCurrent();
        var settings = new SdkSettings
        {
            InterstitialAdUnitId = "0123456789abcdef",
            RewardedAdUnitId = "fedcba9876543210",
            AdFailures = failures,
            AdLoadSeconds = 1f,
            AdSeconds = 2f,
        };
        Sdk = SdkServices.Install(Device.Ctx, settings, null, clock);
        GameWorldLink.For(Device.Ctx).Inventory = Inventory;
        Manager = new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        // Slightly over the one-second load, so the first adverts have had time to arrive when the
        // constructor returns.
        Device.Run(1.1);
    }

    private readonly IDisposable scope;

    public Device Device { get; }
    public SdkServices Sdk { get; }
    public MaxManager Manager { get; }
    public TntBag Inventory { get; } = new();

    public IReadOnlyList<string> Events => Sdk.Analytics.Recent;

    /// <summary>Shows a rewarded advert for <paramref name="placement"/> and watches it to the end.</summary>
    public void Watch(string placement)
    {
        Assert.True(Manager.IsRewardedReady(), "no rewarded advert loaded");
        Manager.ShowRewarded(placement);
        Assert.Equal(0f, GameTime.TimeScale);
        // An advert that has gone also ends the wait, since a null Showing counts as true.
        Device.RunUntil(() => Sdk.Ads.Showing?.RewardPaid ?? true, 5);
        Sdk.Ads.Showing?.Close();
        Device.Run(1.2); // the next one loads
    }

    public void Dispose()
    {
        scope.Dispose();
        Device.Dispose();
    }

    public sealed class TntBag : IPlayerInventory
    {
        public int Tnt;

        public bool HasDefinition(string itemName) => itemName == "TNT";

        public int CountOf(string itemName) => itemName == "TNT" ? Tnt : 0;

        public void Add(string itemName, int amount) => Tnt += amount;

        public int Consume(string itemName, int amount)
        {
            // Takes no more than is held and returns that amount: asked for 5 with 3 in stock, it
            // returns 3 and leaves 0.
            var n = Math.Min(amount, Tnt);
            Tnt -= n;
            return n;
        }
    }
}
