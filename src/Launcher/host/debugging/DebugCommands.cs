/*
 * Answers the debugger's commands by querying or driving the host, its current hot-fix domain, the
 * scene and the global settings, and wraps each result in a DebugAnswer. No state is kept here:
 * the domain is fetched from the host on every call, because a reload replaces it between two
 * commands. Bad input to a static call, such as an unknown method or an argument that does not
 * convert, comes back as a Failure, while an exception raised by the called hot-fix method passes
 * on to the caller. Only the reload turns whatever its work raises into an answer.
 */
using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// The debug service's commands that read or change the game. They run on the main thread, between frames,
/// like everything else that touches the scene or the hot-fix logic.
/// </summary>
internal static class DebugCommands
{
    /// <summary>
    /// One element per output line, so the long reload entry continues in a second, indented
    /// element. This is text only: an entry added here brings no command with it.
    /// </summary>
    public static readonly string[] Help =
    [
        "help                          this list",
        "auth <token>                  authenticate (the first line of every connection)",
        "assemblies                    the hot-fix assemblies of the current domain",
        "types [text]                  loaded hot-fix types, optionally only those containing the text",
        "bindings                      the direct-call bindings",
        "scene                         the scene tree",
        "log on|off                    follow the log: lines arrive as \"LOG info|error <text>\"",
        "invoke <type> <method> [arg]  call a static hot-fix method with at most one argument",
        "info                          the host's progress record",
        "settings                      the global settings",
        "reload [bundles]              swap the running hot-fix logic for a fresh load, in the mode of the last load;",
        "                              bundles: the bundle loader opens the data folder again first",
        "notice [text]                 show one line over the game (none: take it away)",
        "quit                          close this connection",
    ];

    public static DebugAnswer Assemblies(ILManager host)
    {
        var domain = host.appdomain;
        if (domain is null)
        {
            // Having no domain yet is a success with an empty body ("OK 0"), as for types and
            // bindings; only a call into the logic fails without one.
            return DebugAnswer.Success();
        }

        return DebugAnswer.Success(domain.Assemblies.Select(a =>
        {
            var name = a.GetName();
            // Types are matched to their assembly by reference, so an assembly that contributed no
            // loaded type still gets its line, with types=0.
            var count = domain.LoadedTypes.Values.Count(t => t.ReflectionType.Assembly == a);
            return $"{name.Name} {name.Version} types={count} domain={domain.Name}";
        }));
    }

    public static DebugAnswer Types(ILManager host, string filter)
    {
        var names = host.appdomain?.LoadedTypes.Keys ?? [];
        // The filter is case-sensitive: "hotfix" keeps hotfix.HotFix, "HOTFIX" does not. Ordinal
        // sorting makes the order independent of the dictionary and the system's culture.
        return DebugAnswer.Success(names.Where(n => filter.Length == 0 || n.Contains(filter, StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    public static DebugAnswer Bindings(ILManager host) => DebugAnswer.Success(host.appdomain?.Bindings.Names ?? []);

    public static DebugAnswer Scene(Game game)
    {
        var lines = new List<string>();
        foreach (var root in game.Roots)
        {
            Dump(root, 0, lines);
        }

        return DebugAnswer.Success(lines);

        // Walks depth first, a parent before its children, so the indent of two spaces per level
        // is enough to read the tree. An inactive, component-less child "Shop" of a root gives "
        // Shop (inactive)".
        static void Dump(GameObject go, int depth, List<string> lines)
        {
            var components = go.Components.Count == 0 ? string.Empty : " [" + string.Join(", ", go.Components.Select(c => c.GetType().FullName)) + "]";
            lines.Add($"{new string(' ', depth * 2)}{go.Name}{(go.ActiveSelf ? string.Empty : " (inactive)")}{components}");
            foreach (var child in go.Transform.Children)
            {
                Dump(child.GameObject, depth + 1, lines);
            }
        }
    }

    /// <summary>
    /// A load resets the state but not msg, so a failure text can outlast a later good load. The
    /// first-update line reads "none" from the end of a load until the next frame step.
    /// </summary>
    public static DebugAnswer Info(ILManager host) => DebugAnswer.Success(
        "state " + host.info.state,
        "msg " + host.info.msg,
        "err " + host.info.err,
        "domain " + (host.appdomain?.Name ?? "none"),
        "first-update " + (host.FirstUpdateUtc?.ToString("O", CultureInfo.InvariantCulture) ?? "none"));

    /// <summary>The global settings, with every secret hidden: a debugger needs to see the setup, not the keys.</summary>
    public static DebugAnswer Settings()
    {
        var secrets = SecretText.SdkSecrets(PackageSettings.Current);
        string[] lines =
        [
            "bagtype " + GameCommon.bagtype,
            "version " + GameCommon.version,
            "server " + GameCommon.server,
            "res " + GameCommon.res,
            "newApp " + GameCommon.newApp,
            "openDebug " + GameCommon.openDebug,
            "audit " + GameCommon.audit,
            "channel " + GameCommon.channel,
            "config " + (SecretText.Redact(GameCommon.config)?.ToJsonString() ?? "null"),
        ];
        // Masking runs over the finished lines, so a secret that turns up outside config, say in
        // the server line, goes through it too, as does any line added to the array.
        return DebugAnswer.Success(lines.Select(l => SecretText.Mask(l, secrets)));
    }

    public static DebugAnswer Invoke(ILManager host, string typeName, string methodName, string? argument)
    {
        var domain = host.appdomain;
        if (domain is null)
        {
            return DebugAnswer.Failure("no hot-fix logic is loaded");
        }

        // A missing argument and an empty one differ: null looks for a method without parameters,
        // "" for one with a single parameter.
        var count = argument is null ? 0 : 1;
        var method = domain.FindMethod(typeName, methodName, count);
        if (method is null)
        {
            return DebugAnswer.Failure($"{typeName} has no static method {methodName} with {count} parameter(s)");
        }

        object?[]? args = null;
        if (argument is not null)
        {
            if (!TryConvert(argument, method.Parameters[0], out var value))
            {
                return DebugAnswer.Failure($"'{argument}' is not a value of type {method.Parameters[0].FullName}");
            }

            // The array is built even when the converted value is null, since the method still
            // expects one argument.
            args = [value];
        }

        var result = method.Invoke(null, args);
        // A void method answers "OK 0", whereas a method that returned null answers one line,
        // "null", so the two can be told apart.
        return method.Method.ReturnType == typeof(void)
            ? DebugAnswer.Success()
            : DebugAnswer.Success(result?.ToString() ?? "null");
    }

    public static DebugAnswer Notice(Game game, string? text)
    {
        DebugNotice.Show(game, text);
        return DebugAnswer.Success();
    }

    /// <summary>The reload itself; its answer ends with how long it took on the main thread.</summary>
    public static DebugAnswer Reload(ILManager host, bool bundles)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            host.Reload(bundles);
        }
        catch (Exception e)
        {
            host.Game.Log.Error(e, "live reload");
            // The state tells how far the reload came. With 102 or 103 (a file could not be read)
            // or a missing entry type at 105, the old logic runs on; with 108 the new logic's
            // setUIRoot raised, after the old logic was already taken out.
            return DebugAnswer.Failure($"state {host.info.state}: {e.GetType().Name}: {e.Message}");
        }

        // A good reload takes a compile error's notice away with it.
        DebugNotice.Show(host.Game, null);
        return DebugAnswer.Success("state " + host.info.state, "domain " + host.appdomain?.Name, "reload-ms " + Milliseconds(Stopwatch.GetElapsedTime(started)));
    }

    /// <summary>
    /// Invariant culture keeps the decimal point on every system: 1234.56 ms gives "1234.6".
    /// </summary>
    public static string Milliseconds(TimeSpan span) => span.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);

    // The debugger types text; the method's parameter decides what it means.
    private static bool TryConvert(string text, Type target, out object? value)
    {
        value = null;
        try
        {
            // Tested before the "null" case, so typing null for a string or object parameter
            // passes the four-letter text, not a null reference.
            if (target == typeof(string) || target == typeof(object))
            {
                value = text;
            }
            else if (target.IsEnum)
            {
                // Enum.Parse also takes numbers, including ones that no member of the enum has.
                value = Enum.Parse(target, text, ignoreCase: true);
            }
            else if (text == "null" && (!target.IsValueType || Nullable.GetUnderlyingType(target) is not null))
            {
                value = null;
            }
            else if (Type.GetTypeCode(Nullable.GetUnderlyingType(target) ?? target) is not (TypeCode.Object or TypeCode.Empty or TypeCode.DBNull))
            {
                // Nullable types are unwrapped because ChangeType cannot convert to them: "2.5"
                // for a double? becomes the double 2.5. "300" for a byte overflows and ends as
                // false.
                value = Convert.ChangeType(text, Nullable.GetUnderlyingType(target) ?? target, CultureInfo.InvariantCulture);
            }
            else
            {
                // Other classes and structs have no text form here; a parameter of such a class
                // can only be given null.
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            return false;
        }
    }
}
