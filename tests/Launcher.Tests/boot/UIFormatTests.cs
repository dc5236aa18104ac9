/*
 * Exercises GameCommon.UIFormat, which fills the properties of a binder component from the scene
 * objects below a view, matching property name to object name. A GameObject property receives the
 * object itself and a component property the component of that type on it. Each test builds a
 * small tree on a headless host, calls UIFormat once and reads the binder; the host is disposed
 * after each test.
 */
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Tests.Boot;

public sealed class UIFormatTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { PersistentDataPath = Path.GetTempPath() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_object_itself_comes_first_then_depth_first_and_the_first_match_wins()
    {
        var game = _host.Game;
        var view = new GameObject(game, "View");
        var first = new GameObject(game, "First", view.Transform);
        // Two objects share this name. The grandchild is met before the later direct child because
        // First and everything below it are searched first; a breadth-first search would find
        // "later child".
        var deep = new GameObject(game, "Textmsg", first.Transform);
        deep.AddComponent<Label>().Text = "grandchild";
        var later = new GameObject(game, "Textmsg", view.Transform);
        later.AddComponent<Label>().Text = "later child";
        // The name matches but the object carries no Label, so the property ends up null.
        new GameObject(game, "Imagebar", view.Transform);
        var binder = view.AddComponent<SampleView>();

        GameCommon.UIFormat(binder, view);

        Assert.Equal("grandchild", binder.Textmsg?.Text);
        Assert.Null(binder.Imagebar);
        Assert.Same(view, binder.View);
        Assert.Same(first, binder.First);
        Assert.Equal("untouched", binder.Untouched);
    }

    [Fact]
    public void The_component_must_be_of_exactly_the_property_type()
    {
        var game = _host.Game;
        var view = new GameObject(game, "v");
        new GameObject(game, "Textmsg", view.Transform).AddComponent<FancyLabel>();
        var binder = view.AddComponent<SampleView>();
        // Set beforehand so that null afterwards proves the property was overwritten, not skipped.
        // A FancyLabel is a Label, yet it does not count as a match.
        binder.Textmsg = new Label();

        GameCommon.UIFormat(binder, view);

        Assert.Null(binder.Textmsg);
    }

    [Fact]
    public void A_matched_property_that_cannot_be_written_raises_after_the_earlier_assignments()
    {
        var game = _host.Game;
        var view = new GameObject(game, "v");
        new GameObject(game, "Textmsg", view.Transform).AddComponent<Label>();
        // Without an object of this name the property would not be matched and its missing setter
        // would not matter.
        new GameObject(game, "ReadOnly", view.Transform);
        var binder = view.AddComponent<ReadOnlyView>();

        Assert.Throws<InvalidOperationException>(() => GameCommon.UIFormat(binder, view));
        // Textmsg is declared before ReadOnly and was already assigned when the error came;
        // nothing is rolled back.
        Assert.NotNull(binder.Textmsg);
    }

    private class Label : Component
    {
        public string Text { get; set; } = string.Empty;
    }

    private sealed class FancyLabel : Label
    {
    }

    private sealed class SampleView : Component
    {
        public Label? Textmsg { get; set; }

        public Label? Imagebar { get; set; }

        public GameObject? View { get; set; }

        public GameObject? First { get; set; }

        /// <summary>
        /// No object in the tests has this name, so UIFormat must leave the value alone.
        /// </summary>
        public string Untouched { get; set; } = "untouched";
    }

    private sealed class ReadOnlyView : Component
    {
        public Label? Textmsg { get; set; }

        public GameObject? ReadOnly => null;
    }
}
