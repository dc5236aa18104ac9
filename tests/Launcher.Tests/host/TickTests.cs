/*
 * Drives the launcher's host through engine frames and checks how update and physics ticks are
 * forwarded to the hot-fix assembly. xUnit builds a new instance per test, so each test has its
 * own HostSetup, disposed afterwards. Most tests add the host, install "Full" and call
 * InitializeIL before the frames they count, then read the counters kept by hotfix.HotFix.
 */
namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class TickTests : IDisposable
{
    private readonly HostSetup _setup = new();

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void Ticks_before_loading_do_nothing()
    {
        var host = _setup.AddHost();

        _setup.Host.RunFrames(5, 0.02);

        Assert.Null(host.methodUpdate);
        Assert.Empty(_setup.Host.Capture.Errors);
    }

    [Fact]
    public void Every_frame_and_physics_step_reaches_the_hot_fix_logic()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        // This frame runs before InitializeIL and must leave no trace: the counters below read 10,
        // not 11.
        _setup.Host.RunFrame(0.02);
        host.InitializeIL(false);

        _setup.Host.RunFrames(10, 0.02);

        Assert.Equal(10, HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Equal(10, HostSetup.Field(host, "hotfix.HotFix", "fixedUpdates"));
    }

    [Fact]
    public void An_error_in_a_tick_reaches_the_engine_log_and_the_next_tick_runs_again()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);
        _setup.Host.RunFrame();
        HostSetup.SetField(host, "hotfix.HotFix", "failNextUpdate", true);

        _setup.Host.RunFrame();
        _setup.Host.RunFrame();

        var error = Assert.Single(_setup.Host.Capture.Errors);
        Assert.Contains("ILManager.Update", error, StringComparison.Ordinal);
        Assert.Contains("tick failed on purpose", error, StringComparison.Ordinal);
        // Three frames ran after loading and the middle one threw before being counted, which
        // leaves 2.
        Assert.Equal(2, HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Equal(0, host.appdomain!.RunningInvocations);
    }

    [Fact]
    public void Forwarding_a_tick_allocates_nothing()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);
        _setup.Host.RunFrames(20, 0.02);

        var allocated = Allocations.Least(() => _setup.Host.RunFrames(200, 0.02));

        // The 20 warm-up frames plus three runs of the 200-frame action make 620 updates.
        Assert.Equal(20 + (3 * 200), HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_invocation_context_counts_the_running_call_until_released()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);
        var domain = host.appdomain!;

        // Disposing the context releases the call, so the count drops to 0 only after this block.
        using (var call = domain.BeginInvoke(host.methodUpdate!))
        {
            Assert.Equal(1, domain.RunningInvocations);
            call.Invoke();
        }

        Assert.Equal(0, domain.RunningInvocations);
        Assert.Equal(1, HostSetup.Field(host, "hotfix.HotFix", "updates"));
    }
}
