/*
 * Records in static fields what the host does with this type, so tests can follow the calls from
 * outside. The host should hand over both roots before start, because start logs their names.
 * Countdown shows separately whether a routine finished or was only disposed.
 */
using System.Collections;
using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;

namespace hotfix;

/// <summary>An entry type with every method the host calls; the counters let the tests see each call.</summary>
public static class HotFix
{
    /// <summary>
    /// "unset" means the setter was never called, "none" that it was called with null.
    /// </summary>
    public static string uiName = "unset";
    public static string sceneName = "unset";
    public static int starts;
    public static int updates;
    public static int fixedUpdates;
    public static bool failNextUpdate;
    public static int routineSteps;
    public static bool routineDone;
    public static bool routineDisposed;
    public static int ageResultDuringStart = -1;

    public static void setUIRoot(GameObject? ui) => uiName = ui?.Name ?? "none";

    public static void setSceneRoot(GameObject? scene) => sceneName = scene?.Name ?? "none";

    public static void start()
    {
        starts++;
        Debug.Log($"fixture start: ui={uiName} scene={sceneName}");

        // As a platform adapter answers what start asks for: the answer should be there at once.
        HotFixReports.Send("antiAddictionCallbackData", 9);
        // The report sets SDK.ageResult, so 9 here means it was delivered before Send returned.
        ageResultDuringStart = SDK.ageResult;
    }

    public static void Update()
    {
        if (failNextUpdate)
        {
            // Cleared before the throw, so one tick fails, uncounted, and the next runs normally.
            failNextUpdate = false;
            throw new InvalidOperationException("tick failed on purpose");
        }

        updates++;
    }

    public static void FixedUpdate() => fixedUpdates++;

    public static IEnumerator Countdown(int steps)
    {
        try
        {
            for (var i = 0; i < steps; i++)
            {
                routineSteps++;
                yield return null;
            }

            routineDone = true;
        }
        finally
        {
            routineDisposed = true;
        }
    }

    public static void runCountdown(int steps) => ILManager.Instance!.DoRoutine(Countdown(steps));
}
