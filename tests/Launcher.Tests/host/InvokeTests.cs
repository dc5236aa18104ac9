/*
 * Checks calls into the loaded hot-fix logic by type name, method name and argument count. The
 * constructor adds a host, installs "Full" and runs a release load; xUnit builds a new instance
 * for each test case, so each one starts from the first values of the logic's statics. Tests call
 * through the host's appdomain and then read static fields of the hot-fix types, because those
 * fields are the evidence of which method ran and with what value.
 */
using HotBag.Launcher.Host;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class InvokeTests : IDisposable
{
    private readonly HostSetup _setup = new();
    private readonly ILManager _host;

    public InvokeTests()
    {
        // The assembly has to be installed before the load, which throws when the file is missing.
        _host = _setup.AddHost();
        _setup.Install("Full");
        _host.InitializeIL(false);
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void A_static_method_runs_with_its_one_argument()
    {
        _host.appdomain!.Invoke("hotfix.SDK", "login", null, "user-7");
        _host.appdomain.Invoke("hotfix.SDK", "PlovAD", null, 205);

        Assert.Equal("user-7", HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
        Assert.Equal(205, HostSetup.Field(_host, "hotfix.SDK", "lastAd"));
    }

    [Theory]
    [InlineData("hotfix.Nowhere", "login")]
    [InlineData("hotfix.SDK", "nothing")]
    [InlineData("hotfix.SDK", "logout")]
    public void A_missing_type_or_method_makes_the_call_do_nothing(string type, string method)
    {
        _host.appdomain!.Invoke(type, method, null, "x");

        // Had the call reached login after all, "x" would stand here.
        Assert.Equal(string.Empty, HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
    }

    [Fact]
    public void A_method_is_matched_by_its_parameter_count()
    {
        // login takes one argument; without one there is no such method.
        _host.appdomain!.Invoke("hotfix.SDK", "login", null, null);

        Assert.Equal(string.Empty, HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
    }

    [Fact]
    public void An_argument_of_the_wrong_type_raises()
    {
        Assert.Throws<ArgumentException>(() => _host.appdomain!.Invoke("hotfix.SDK", "PlovAD", null, "205"));
        // The mismatch shows before the body runs, so the field keeps its first value.
        Assert.Equal(0, HostSetup.Field(_host, "hotfix.SDK", "lastAd"));
    }

    [Fact]
    public void Lookups_are_cached_and_a_new_load_starts_afresh()
    {
        var domain = _host.appdomain!;
        Assert.Same(domain.FindMethod("hotfix.SDK", "login", 1), domain.FindMethod("hotfix.SDK", "login", 1));
        Assert.Null(domain.FindMethod("hotfix.SDK", "login", 2));

        // The local variable keeps the first domain reachable, so the same lookup can be compared
        // across both loads.
        _host.InitializeIL(false);

        Assert.NotSame(domain.FindMethod("hotfix.SDK", "login", 1), _host.appdomain!.FindMethod("hotfix.SDK", "login", 1));
    }

    [Fact]
    public async Task Platform_threads_may_call_by_name()
    {
        var threads = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
        {
            for (var n = 0; n < 100; n++)
            {
                _host.appdomain!.Invoke("hotfix.SDK", "init", null, 1);
            }
        })).ToArray();
        await Task.WhenAll(threads);

        // Four threads with 100 calls each make 400 the ceiling. A lower count passes, since lost
        // increments are not what is tested; an exception in a call would already have surfaced at
        // WhenAll.
        Assert.InRange((int)HostSetup.Field(_host, "hotfix.SDK", "inits")!, 1, 400);
    }

    [Fact]
    public void The_loaded_types_table_raises_for_a_name_it_does_not_hold()
    {
        Assert.Throws<KeyNotFoundException>(() => _host.appdomain!.LoadedTypes["hotfix.Nowhere"]);
        Assert.NotNull(_host.appdomain!.GetMethod(_host.appdomain.LoadedTypes["hotfix.SDK"], "twice", 1));
        Assert.Null(_host.appdomain.GetMethod(_host.appdomain.LoadedTypes["hotfix.SDK"], "twice", 0));
    }

    [Fact]
    public void An_error_inside_the_called_method_arrives_unwrapped()
    {
        // Assert.Throws wants the exact type, so a TargetInvocationException wrapped around the
        // error by reflection would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            HostSetup.SetField(_host, "hotfix.HotFix", "failNextUpdate", true);
            _host.appdomain!.Invoke("hotfix.HotFix", "Update", null);
        });
        Assert.Equal("tick failed on purpose", e.Message);
    }
}
