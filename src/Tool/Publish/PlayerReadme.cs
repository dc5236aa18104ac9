/*
 * Builds the README text in two layers: Text picks the start instruction and the data folder by
 * runtime, and Common sets them into the body that every runtime shares.
 */
namespace HotBag.Tool.Publish;

/// <summary>The README.txt for players that goes beside a published player: how to start it, and where it keeps things.</summary>
internal static class PlayerReadme
{
    /// <summary>
    /// The last arm takes every other value, so linux-x64 lands there, and a newly added runtime
    /// would get the same wording until it has its own arm. The macOS arm appends its signing
    /// steps; that text opens with an empty line, which keeps it apart from the shared body.
    /// </summary>
    public static string Text(string runtime) => runtime switch
    {
        "win-x64" => Common("double-click hotbag-player.exe.", @"%LOCALAPPDATA%\HotBag"),
        "osx-arm64" => Common("open Terminal in this folder and run ./hotbag-player.", "~/Library/Application Support/HotBag") + """

            macOS starts no unsigned program on Apple silicon, and this one is not signed. Sign it once on
            your Mac, in Terminal, in this folder (the "-" is an ad-hoc signature, made on this Mac for it):

                xattr -dr com.apple.quarantine .
                codesign --force -s - hotbag-player *.dylib

            """,
        _ => Common("run ./hotbag-player in this folder, or double-click it in your file manager.", "~/.local/share/HotBag (or $XDG_DATA_HOME/HotBag)"),
    };

    /// <summary>
    /// Anything in braces is filled in here, and the closing quotes' indentation is stripped from
    /// each line.
    /// </summary>
    private static string Common(string start, string dataFolder) => $"""
        HotBag
        ======

        To play: {start}
        Nothing needs to be installed first: everything the game needs is in this folder.
        It needs a graphics card with OpenGL 3.3; without a sound device it plays silently.

        The game brings its data up to date from its server on each start. It keeps that data, your
        progress and its log in {dataFolder}:
        player.log there is the log of the last start, player.1.log to player.4.log those of the
        starts before.

        package/   the game's packaged content
        licences/  the licences of the font and of the libraries that come with the game

        """;
}
