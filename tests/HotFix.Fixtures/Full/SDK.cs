/*
 * Leaves platform outcomes in static fields, where they can be read back after a call by name.
 */
namespace hotfix;

/// <summary>Receives platform outcomes by name.</summary>
public static class SDK
{
    public static string lastLogin = string.Empty;
    public static int lastAd;
    public static int inits;
    public static int ageResult;

    public static void login(string user) => lastLogin = user;

    public static void PlovAD(int code) => lastAd = code;

    /// <summary>
    /// Adds instead of overwriting, so a repeated call shows: 1 twice leaves 2.
    /// </summary>
    public static void init(int value) => inits += value;

    public static void antiAddictionCallbackData(int code) => ageResult = code;

    public static int twice(int value) => value * 2;

    public static void fail(string why) => throw new InvalidOperationException(why);
}
