using HotBag.Engine;
using HotBag.Engine.UI;

namespace HotBag.Launcher.Tools;

/// <summary>
/// The message source of the TestShow scene, part of that scene only: it reports <see cref="firstLine"/> on
/// its first frame and one numbered line per click on <see cref="btn"/> to <see cref="show"/>. The launcher's own
/// status texts are left alone.
/// </summary>
#pragma warning disable IDE1006 // Field names as wired in the scene, like TestShow's.
public sealed class TestShowFeed : Component
{
    public TestShow? show;

    public Button? btn;

    public string firstLine = string.Empty;

    private int _clicks;
    private bool _greeted;

    protected override void Start()
    {
        if (show is null)
        {
            throw new InvalidOperationException($"TestShowFeed on '{Name}': show is not set");
        }

        btn?.OnClick.AddListener(OnClick);
    }

    protected override void Update()
    {
        if (!_greeted)
        {
            _greeted = true;
            if (firstLine.Length > 0)
            {
                show!.showmsg(firstLine);
            }
        }
    }

    private void OnClick()
    {
        _clicks++;
        show!.showmsg($"点击按钮 第{_clicks}次 (click {_clicks})");
    }
}
#pragma warning restore IDE1006
