using System.Globalization;
using HotBag.Engine.Logging;
using hotfix.Flow;

namespace hotfix;

/// <summary>
/// Receives every platform outcome by name, as the launcher's adapters report them. Some arrive on an SDK's
/// own thread, so each is only logged and queued here; the game takes them on its next frame.
/// </summary>
public static class SDK
{
    public static void init(int value) => Take(nameof(init), value);

    public static void login(string userId) => Take(nameof(login), userId);

    public static void logout(string value) => Take(nameof(logout), value);

    public static void getAccessToken(string token) => Take(nameof(getAccessToken), token);

    public static void getSuccess(bool opened) => Take(nameof(getSuccess), opened);

    public static void antiAddictionCallbackData(int code) => Take(nameof(antiAddictionCallbackData), code);

    public static void ZEPPAFCMonFcm(int code) => Take(nameof(ZEPPAFCMonFcm), code);

    public static void PlovAD(int code) => Take(nameof(PlovAD), code);

    private static void Take(string method, object value)
    {
        // The token is a secret: its text never reaches the log.
        var shown = method == nameof(getAccessToken) ? (((string)value).Length == 0 ? "(none)" : "(token)") : Convert.ToString(value, CultureInfo.InvariantCulture);
        Debug.Log($"game: report {method}({shown})");
        Inbox.Post(method, value);
    }
}
