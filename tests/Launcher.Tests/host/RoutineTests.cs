/*
 * Checks how enumerators from the hot-fix logic run as routines of the host. The domain's Adapt
 * wraps a hot-fix enumerator in a HotFixEnumerator and returns one of the host's own unchanged;
 * DoRoutine then steps it frame by frame, with the host as owner. The constructor loads "Full" and
 * runs one frame, and the tests follow progress through static fields of hotfix.HotFix or by
 * stepping a wrapper by hand.
 */
using System.Collections;
using HotBag.Engine;
using HotBag.Launcher.Host;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly HostSetup _setup = new();
    private readonly ILManager _host;

    public RoutineTests()
    {
        _host = _setup.AddHost();
        _setup.Install("Full");
        _host.InitializeIL(false);
        _setup.Host.RunFrame();
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void A_hot_fix_enumerator_runs_as_a_routine_of_the_host_one_step_per_frame()
    {
        _host.appdomain!.Invoke("hotfix.HotFix", "runCountdown", null, 3);
        // The first step runs within the call itself, so the count is 1 before a frame has passed.
        Assert.Equal(1, HostSetup.Field(_host, "hotfix.HotFix", "routineSteps"));

        _setup.Host.RunFrames(2);
        Assert.Equal(3, HostSetup.Field(_host, "hotfix.HotFix", "routineSteps"));
        // Three steps are done after two frames, but the enumerator learns that it is finished
        // only on the next MoveNext, which takes one more frame.
        Assert.Equal(false, HostSetup.Field(_host, "hotfix.HotFix", "routineDone"));

        _setup.Host.RunFrame();
        Assert.Equal(true, HostSetup.Field(_host, "hotfix.HotFix", "routineDone"));
        Assert.Equal(true, HostSetup.Field(_host, "hotfix.HotFix", "routineDisposed"));
    }

    [Fact]
    public void The_routine_outlives_the_scene_that_asked_for_it()
    {
        var scene = new GameObject(_setup.Game, "level");
        // Ten yields outlast the three frames below, so the routine would still be running unless
        // destroying the scene had stopped it.
        var routine = _host.DoRoutine(Countdown(10));

        _setup.Game.Destroy(scene);
        _setup.Host.RunFrames(3);

        Assert.Same(_host, routine.Owner);
        Assert.False(routine.IsDone);
    }

    [Fact]
    public void Hot_fix_enumerators_are_wrapped_and_host_ones_pass_through()
    {
        // Plain reflection returns the bare iterator, which has not been through Adapt yet.
        var hotFix = (IEnumerator)_host.appdomain!.LoadedTypes["hotfix.HotFix"].ReflectionType.GetMethod("Countdown")!.Invoke(null, [1])!;
        var own = Countdown(1);

        Assert.IsType<HotFixEnumerator>(_host.appdomain.Adapt(hotFix));
        Assert.Same(own, _host.appdomain.Adapt(own));
    }

    [Fact]
    public void The_wrapper_finds_explicit_members_and_the_own_text_form()
    {
        var domain = _host.appdomain!;
        var stepsType = domain.LoadedTypes["hotfix.Steps"].ReflectionType;
        // With a limit of 2, MoveNext succeeds twice and then returns false; Reset takes Current
        // back to 0.
        var steps = (IEnumerator)Activator.CreateInstance(stepsType, 2)!;
        var wrapped = domain.Adapt(steps);

        Assert.True(wrapped.MoveNext());
        Assert.Equal(1, wrapped.Current);
        Assert.Equal("steps 1/2", wrapped.ToString());
        Assert.True(wrapped.MoveNext());
        Assert.False(wrapped.MoveNext());
        wrapped.Reset();
        Assert.Equal(0, wrapped.Current);
        ((IDisposable)wrapped).Dispose(); // Steps has no Dispose: nothing happens.
    }

    [Fact]
    public void An_iterator_without_its_own_text_form_shows_its_type_name()
    {
        var domain = _host.appdomain!;
        var iterator = (IEnumerator)domain.LoadedTypes["hotfix.HotFix"].ReflectionType.GetMethod("Countdown")!.Invoke(null, [2])!;
        var wrapped = (HotFixEnumerator)domain.Adapt(iterator);

        // Without an override, ToString gives the full type name, and the wrapper has to show that
        // of the inner iterator and not its own.
        Assert.Equal(iterator.GetType().FullName, wrapped.ToString());
        Assert.True(wrapped.MoveNext());
        Assert.Null(wrapped.Current);
        // Disposed after one of its two steps. The flag below shows that the wrapper passes the
        // call on to the iterator, which has not run to its end.
        wrapped.Dispose();
        Assert.Equal(true, HostSetup.Field(_host, "hotfix.HotFix", "routineDisposed"));
    }

    /// <summary>
    /// Belongs to the test assembly and not to a hot-fix one, which is why Adapt leaves it
    /// unwrapped. It yields once per frame asked for, and not at all for 0.
    /// </summary>
    private static IEnumerator Countdown(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }
}
