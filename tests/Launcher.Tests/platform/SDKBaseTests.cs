/*
 * Pins down what the SDK adapters do when an operation is not overridden, which is nothing
 * visible, and which channel number leads to which adapter. The first two tests call operations on
 * a fresh world, run a few frames and expect no reports or texts; the last asks PlatformChannels
 * directly and needs no world.
 */
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class SDKBaseTests
{
    /// <summary>
    /// Rows carry names, not instances, so each adapter is created inside the test, after its world
    /// exists.
    /// </summary>
    public static TheoryData<string> AdaptersWithDefaults => new() { nameof(SDKBase), nameof(SDKAndroidOrvane), nameof(SDKAndroidZEPPA) };

    [Theory]
    [MemberData(nameof(AdaptersWithDefaults))]
    public void Operations_an_adapter_does_not_override_do_nothing_and_report_nothing(string adapter)
    {
        using var world = new PlatformWorld();
        SDKBase sdk = adapter switch
        {
            nameof(SDKAndroidOrvane) => new SDKAndroidOrvane(),
            nameof(SDKAndroidZEPPA) => new SDKAndroidZEPPA(),
            _ => new SDKBase(),
        };

        sdk.init();
        sdk.login();
        sdk.logout();
        sdk.getAccessToken();
        sdk.FCMLogout();
        sdk.getSuccess(string.Empty);
        sdk.getSuccess(null);
        var limit = sdk.FCMCurrentUserAgeLimit();
        // Work put off to a later frame would surface here, before the checks.
        world.Host.RunFrames(5);

        Assert.Equal(0, limit);
        Assert.Empty(world.HotFix.Reports);
        Assert.Empty(world.Shown);
        Assert.Equal(string.Empty, sdk.erroemsg);
    }

    [Fact]
    public void The_base_anti_addiction_operations_and_the_ad_base_do_nothing()
    {
        using var world = new PlatformWorld();
        var sdk = new SDKBase();
        sdk.FCMinit("game");
        sdk.FCMStartup();
        new SDKADBase().LoadRewardAd("unit", "coins", "user", 10, true);
        world.Host.RunFrames(3);

        Assert.Empty(world.HotFix.Reports);
        Assert.Empty(world.Shown);
    }

    /// <summary>
    /// Channels 1, 3 and 4 have adapters; the gap at 2 and the values around the range give null.
    /// The null-conditional GetType turns a missing adapter into a null type, so one comparison
    /// covers both cases.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(SDKAndroidLumet))]
    [InlineData(3, typeof(SDKAndroidZEPPA))]
    [InlineData(4, typeof(SDKAndroidOrvane))]
    [InlineData(0, null)]
    [InlineData(2, null)]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void Each_channel_has_its_adapter_and_the_others_none(int channel, Type? expected) =>
        Assert.Equal(expected, PlatformChannels.CreateAdapter(channel)?.GetType());
}
