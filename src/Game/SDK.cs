using System.Globalization;
using HotBag.Engine.Logging;
using HotBag.Engine.UI;

namespace hotfix;

/// <summary>Receives every platform outcome by name and shows the latest one on screen for a few seconds.</summary>
public static class SDK
{
    private static Label? _line;

    /// <summary>Every report received, oldest first, as "method(argument)".</summary>
    public static readonly List<string> reports = [];

    public static void init(int value) => Show(nameof(init), value);

    public static void login(string userId) => Show(nameof(login), userId);

    public static void logout(string value) => Show(nameof(logout), value);

    public static void getAccessToken(string token) => Show(nameof(getAccessToken), token.Length == 0 ? "" : "(token)");

    public static void getSuccess(bool opened) => Show(nameof(getSuccess), opened);

    public static void antiAddictionCallbackData(int code) => Show(nameof(antiAddictionCallbackData), code);

    public static void ZEPPAFCMonFcm(int code) => Show(nameof(ZEPPAFCMonFcm), code);

    public static void PlovAD(int code) => Show(nameof(PlovAD), code);

    internal static void Attach(Label line) => _line = line;

    private static void Show(string method, object value)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{method}({value})");
        reports.Add(text);
        Debug.Log("demo report: " + text);
        if (_line is { IsAlive: true })
        {
            _line.Text = text;
        }
    }
}
