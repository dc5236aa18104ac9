/*
 * Covers two duties of SDKmanager: holding the current instance, and passing a regained
 * application focus on to its adapter. StartManager puts a manager with an optional adapter into
 * the world, SetFocus plays the focus changes, and the shown texts tell whether FCMinit ran. Only
 * SDKAndroidOrvane and classes derived from it may be called.
 */
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class SDKmanagerTests
{
    [Fact]
    public void A_started_manager_takes_the_instance_also_from_an_earlier_one()
    {
        using var world = new PlatformWorld();
        Assert.Null(SDKmanager.Instance);
        var first = world.StartManager();
        Assert.Same(first, SDKmanager.Instance);

        // The later manager replaces the earlier one in the static Instance, although the first
        // has not been destroyed.
        var second = world.StartManager();
        Assert.Same(second, SDKmanager.Instance);
    }

    [Fact]
    public void Regained_focus_calls_the_channel_platform_adapter_every_time_and_losing_focus_never()
    {
        // The storage permission is granted beforehand, so FCMinit goes straight on to starting
        // the platform.
        using var world = new PlatformWorld("""{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] } }""");
        world.StartManager(new SDKAndroidOrvane());

        world.Game.Application.SetFocus(false);
        Assert.Empty(world.Shown);

        world.Game.Application.SetFocus(true);
        Assert.Equal(["Orvane FCMinit 调用", "Orvane OnApplicationFocus", "初始化SDK"], world.Shown);

        world.Game.Application.SetFocus(false);
        world.Game.Application.SetFocus(true);
        // The second return adds just the FCMinit text: the adapter is called again, but the
        // platform is not initialised twice, as the count of 1 confirms.
        Assert.Equal(["Orvane FCMinit 调用", "Orvane OnApplicationFocus", "初始化SDK", "Orvane FCMinit 调用"], world.Shown);
        Assert.Equal(1, world.Sdks.Channel.InitCount);
    }

    [Fact]
    public void A_class_derived_from_the_channel_platform_adapter_is_recognised_too()
    {
        using var world = new PlatformWorld("""{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] } }""");
        world.StartManager(new DerivedOrvane());
        world.Game.Application.SetFocus(false);
        world.Game.Application.SetFocus(true);
        Assert.Contains("Orvane FCMinit 调用", world.Shown);
    }

    public static TheoryData<string> OtherAdapters => new() { "none", nameof(SDKAndroidLumet), nameof(SDKAndroidZEPPA), nameof(SDKBase) };

    [Theory]
    [MemberData(nameof(OtherAdapters))]
    public void Regained_focus_calls_no_other_adapter(string adapter)
    {
        using var world = new PlatformWorld();
        // The SDKBase row uses a spy, because a call to the plain base class would leave no trace.
        // The row "none" falls through to null and checks that a manager without an adapter
        // survives focus changes.
        var sdk = adapter switch
        {
            nameof(SDKAndroidLumet) => new SDKAndroidLumet(),
            nameof(SDKAndroidZEPPA) => new SDKAndroidZEPPA(),
            nameof(SDKBase) => new SpySdk(),
            _ => (SDKBase?)null,
        };
        world.StartManager(sdk);

        world.Game.Application.SetFocus(false);
        world.Game.Application.SetFocus(true);
        world.Host.RunFrames(3);

        Assert.Empty(world.Shown);
        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(0, world.Sdks.Kit.InitCount);
        // For rows other than the spy the cast yields null and the count falls back to 0, so this
        // line only tells something for SpySdk.
        Assert.Equal(0, (sdk as SpySdk)?.Calls ?? 0);
    }

    /// <summary>
    /// Adds nothing of its own; it exists so that a check for the exact type, instead of the type
    /// or a subclass, would fail the test above.
    /// </summary>
    private sealed class DerivedOrvane : SDKAndroidOrvane;

    private sealed class SpySdk : SDKBase
    {
        public int Calls { get; private set; }

        public override void FCMinit(string gameIdentifier) => Calls++;
    }
}
