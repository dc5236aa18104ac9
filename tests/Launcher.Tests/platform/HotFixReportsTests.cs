/*
 * Checks when HotFixReports passes a report to its target and when it holds it back. The target,
 * the held reports and the started state are static, so the tests run in the global-state
 * collection and reset before and after each case. Most cases send reports, mark the start, and
 * compare the list that the recording target fills.
 */
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class HotFixReportsTests : IDisposable
{
    private readonly List<(string, object?)> _delivered = [];

    public HotFixReportsTests()
    {
        // The reset comes first, since it would otherwise act on the target set in the next line.
        LauncherState.ResetAll();
        HotFixReports.Target = (m, a) => _delivered.Add((m, a));
    }

    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void Reports_before_the_start_are_held_and_delivered_in_order_once_it_has_started()
    {
        HotFixReports.Send("ZEPPAFCMonFcm", 0);
        HotFixReports.Send("login", "player");
        Assert.Empty(_delivered);
        Assert.Equal(2, HotFixReports.HeldCount);

        HotFixReports.MarkStarted();
        // Sent after the start, so it must come last, behind the two that were held.
        HotFixReports.Send("PlovAD", 102);

        Assert.Equal([("ZEPPAFCMonFcm", (object?)0), ("login", "player"), ("PlovAD", 102)], _delivered);
        Assert.Equal(0, HotFixReports.HeldCount);
    }

    [Fact]
    public void Reports_sent_while_start_runs_arrive_at_once_and_the_earlier_ones_when_it_returns()
    {
        HotFixReports.Send("login", "early");

        // Inside this scope reports go straight to the target, yet "login" from before it stays
        // held. Leaving the scope does not release it; MarkStarted does.
        using (HotFixReports.Starting())
        {
            HotFixReports.Send("init", 1);
            HotFixReports.Send("PlovAD", 102);
            Assert.Equal([("init", (object?)1), ("PlovAD", 102)], _delivered);
        }

        Assert.Equal(1, HotFixReports.HeldCount);
        HotFixReports.MarkStarted();
        Assert.Equal(("login", (object?)"early"), _delivered[^1]);
    }

    [Fact]
    public void Without_a_target_reports_wait_until_one_is_set()
    {
        HotFixReports.Target = null;
        HotFixReports.MarkStarted();
        HotFixReports.Send("init", 1);
        Assert.Empty(_delivered);

        // Assigning the target is enough to deliver what was waiting; no further send or start is
        // needed.
        HotFixReports.Target = (m, a) => _delivered.Add((m, a));
        Assert.Equal([("init", (object?)1)], _delivered);
    }

    [Fact]
    public void After_the_start_an_error_of_the_hot_fix_logic_comes_back_to_the_sender()
    {
        // Nothing is held at this point, so Send calls the target directly and its exception
        // reaches the caller unchanged.
        HotFixReports.MarkStarted();
        HotFixReports.Target = (_, _) => throw new InvalidOperationException("hot-fix failure");
        var e = Assert.Throws<InvalidOperationException>(() => HotFixReports.Send("login", "x"));
        Assert.Equal("hot-fix failure", e.Message);
    }

    [Fact]
    public void A_failing_held_report_does_not_stop_the_later_ones()
    {
        HotFixReports.Target = (m, a) =>
        {
            if (m == "bad")
            {
                throw new InvalidOperationException("no");
            }

            _delivered.Add((m, a));
        };
        HotFixReports.Send("bad", null);
        HotFixReports.Send("good", 1);
        // MarkStarted must swallow the failure of "bad": an exception from it would fail the test
        // before the check on "good".
        HotFixReports.MarkStarted();
        Assert.Equal([("good", (object?)1)], _delivered);
    }

    [Fact]
    public void A_report_sent_while_held_ones_are_delivered_waits_behind_them()
    {
        HotFixReports.Target = (m, a) =>
        {
            _delivered.Add((m, a));
            // Only "first" sends again, which keeps the target from calling itself without end.
            // Direct delivery would put "from-inside" ahead of "second", which is still held.
            if (m == "first")
            {
                HotFixReports.Send("from-inside", null);
            }
        };
        HotFixReports.Send("first", null);
        HotFixReports.Send("second", null);
        HotFixReports.MarkStarted();
        Assert.Equal(["first", "second", "from-inside"], _delivered.Select(d => d.Item1));
    }
}
