/*
 * Checks what InitializeIL registers on the hot-fix appdomain: delegate converters, direct-call
 * bindings and the enumerator adaptor. The constructor performs a full release load, so each test
 * starts from a newly initialized host. The delegate tests take their delegates from
 * hotfix.Widgets through WidgetDelegate and observe the effect in that type's static fields.
 */
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Events;
using HotBag.Launcher.Host;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class InterpreterSetupTests : IDisposable
{
    private readonly HostSetup _setup = new();
    private readonly ILManager _host;

    public InterpreterSetupTests()
    {
        _host = _setup.AddHost();
        _setup.Install("Full");
        _host.InitializeIL(false);
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void The_three_callback_converters_are_registered_in_order()
    {
        // Compares order and count as well, so adding or moving a converter means updating this
        // list.
        Assert.Equal([typeof(EngineCallback), typeof(EngineCallback<float>), typeof(EngineCallback<bool>)], _host.appdomain!.DelegateManager.ConverterKinds);
    }

    [Fact]
    public void Converted_hot_fix_delegates_serve_the_engine_events()
    {
        var manager = _host.appdomain!.DelegateManager;
        var click = new EngineEvent();
        var slide = new EngineEvent<float>();
        var toggle = new EngineEvent<bool>();
        // The events accept only the engine's callback types, so each hot-fix delegate is
        // converted before it is added.
        click.AddListener(manager.Convert<EngineCallback>(WidgetDelegate("Click")));
        slide.AddListener(manager.Convert<EngineCallback<float>>(WidgetDelegate("Slide")));
        toggle.AddListener(manager.Convert<EngineCallback<bool>>(WidgetDelegate("Toggle")));

        click.Invoke();
        click.Invoke();
        slide.Invoke(0.75f);
        toggle.Invoke(true);

        // Two click invocations give 2. The float can be compared exactly because 0.75 has an
        // exact binary form.
        Assert.Equal(2, HostSetup.Field(_host, "hotfix.Widgets", "clicks"));
        Assert.Equal(0.75f, HostSetup.Field(_host, "hotfix.Widgets", "lastFloat"));
        Assert.Equal(true, HostSetup.Field(_host, "hotfix.Widgets", "lastBool"));
    }

    [Fact]
    public void A_delegate_of_the_wrong_shape_is_refused()
    {
        var manager = _host.appdomain!.DelegateManager;

        // Two separate refusals: Slide takes a float, so a registered bool callback does not fit
        // it, while Action<int> has no registered converter at all.
        Assert.Throws<ArgumentException>(() => manager.Convert<EngineCallback<bool>>(WidgetDelegate("Slide")));
        Assert.Throws<InvalidOperationException>(() => manager.Convert<Action<int>>(WidgetDelegate("Click")));
    }

    [Fact]
    public void Direct_call_bindings_are_registered_and_call_the_member()
    {
        var bindings = _host.appdomain!.Bindings;
        _ = new GameObject(_setup.Game, "marker");

        // A binding is looked up by its string key together with the exact delegate type it is
        // called through.
        Assert.True(bindings.TryGet<Func<Game, string, GameObject?>>("HotBag.Engine.Game.Find", out var find));
        Assert.Equal("marker", find(_setup.Game, "marker")!.Name);
        Assert.True(bindings.TryGet<Func<string, string, Asset?>>(DirectCallBindings.LoadTemplate, out var loadTemplate));
        // A missing bundle yields null rather than an exception.
        Assert.Null(loadTemplate("missing/bundle", "x"));
    }

    [Fact]
    public void The_enumerator_adaptor_is_registered()
    {
        Assert.Contains(_host.appdomain!.Adaptors, a => a is EnumeratorAdaptor);
    }

    /// <summary>
    /// Reads a public static property of the loaded type, so the delegate changes the same statics
    /// that HostSetup.Field reads.
    /// </summary>
    private Delegate WidgetDelegate(string name) =>
        (Delegate)_host.appdomain!.LoadedTypes["hotfix.Widgets"].ReflectionType.GetProperty(name)!.GetValue(null)!;
}
