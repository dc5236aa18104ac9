/*
 * Counts both root calls in one field and throws from start, so roots can reach 2 although start
 * fails.
 */
using HotBag.Engine;

namespace hotfix;

/// <summary>An entry type whose start fails.</summary>
public static class HotFix
{
    public static int roots;

    public static void setUIRoot(GameObject? ui) => roots++;

    public static void setSceneRoot(GameObject? scene) => roots++;

    public static void start() => throw new InvalidOperationException("start failed on purpose");
}
