namespace Velotra.Platform;

/// <summary>
/// Where the game keeps the player's files on each desktop. Linux and the other Unix desktops follow the XDG
/// base directories ($XDG_DATA_HOME or ~/.local/share for the profile and pictures, $XDG_CONFIG_HOME or
/// ~/.config for the settings; a relative value there is ignored, as the rules say). Windows keeps the
/// profile in %LOCALAPPDATA%\Velotra (it belongs to the machine) and the settings in %APPDATA%\Velotra
/// (they roam with the account), each falling back on the user's profile folder. Never the game's own
/// folder, which may be read-only.
/// </summary>
public static class UserFolders
{
    /// <summary>The folder of the profile and the screenshots.</summary>
    /// <exception cref="InvalidOperationException">The environment names no absolute home.</exception>
    public static string Data(Func<string, string?> environment, bool windows) => windows
        ? Windows(environment, "LOCALAPPDATA", "Local")
        : Xdg(environment, "XDG_DATA_HOME", Path.Combine(".local", "share"), "the profile", "--profile PATH");

    /// <summary>The folder of the settings file.</summary>
    /// <exception cref="InvalidOperationException">The environment names no absolute home.</exception>
    public static string Config(Func<string, string?> environment, bool windows) => windows
        ? Windows(environment, "APPDATA", "Roaming")
        : Xdg(environment, "XDG_CONFIG_HOME", ".config", "the settings file", "--settings PATH");

    /// <summary>The folder of what the game keeps only to start faster (the painted textures); safe to delete.</summary>
    /// <exception cref="InvalidOperationException">The environment names no absolute home.</exception>
    public static string Cache(Func<string, string?> environment, bool windows) => windows
        ? Windows(environment, "LOCALAPPDATA", "Local") + @"\cache"
        : Xdg(environment, "XDG_CACHE_HOME", ".cache", "the cache", "--profile PATH");

    /// <summary>
    /// Why the default places cannot be used for the files left to them (the profile, the settings), or null:
    /// no absolute home, or a HOME naming a folder that does not exist (the game would make up a home there).
    /// </summary>
    public static string? Problem(Func<string, string?> environment, bool windows, bool profile, bool settings, Func<string, bool> folderExists)
    {
        try
        {
            _ = profile ? Data(environment, windows) : null;
            _ = settings ? Config(environment, windows) : null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }

        bool homeUsed = !windows
            && ((profile && !IsAbsolute(environment("XDG_DATA_HOME"))) || (settings && !IsAbsolute(environment("XDG_CONFIG_HOME"))));
        var home = environment("HOME");
        return homeUsed && home is not null && !folderExists(home)
            ? $"HOME names {home}, a folder that does not exist. Set HOME to your home folder, or choose the files with --profile PATH and --settings PATH."
            : null;
    }

    private static bool IsAbsolute(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder);

    private static string Xdg(Func<string, string?> environment, string variable, string underHome, string what, string option)
    {
        var folder = environment(variable);
        if (string.IsNullOrEmpty(folder) || !Path.IsPathRooted(folder))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            {
                // Anything else would put the file under whatever the working folder happens to be.
                throw new InvalidOperationException(
                    $"no place for {what}: HOME is " + (string.IsNullOrEmpty(home) ? "unset" : $"not an absolute path ('{home}')")
                    + $" and {variable} is not set. Set HOME, or choose a file with {option}.");
            }

            folder = Path.Combine(home, underHome);
        }

        return Path.Combine(folder, "velotra");
    }

    private static string Windows(Func<string, string?> environment, string variable, string underAppData)
    {
        var folder = environment(variable);
        if (string.IsNullOrEmpty(folder) || !IsWindowsRooted(folder))
        {
            var home = environment("USERPROFILE");
            if (string.IsNullOrEmpty(home) || !IsWindowsRooted(home))
            {
                throw new InvalidOperationException($"no place for the game's files: %{variable}% and %USERPROFILE% are not set. Choose the files with --profile PATH and --settings PATH.");
            }

            folder = home.TrimEnd('\\', '/') + @"\AppData\" + underAppData;
        }

        return folder.TrimEnd('\\', '/') + @"\Velotra";
    }

    // Judged by Windows' own rules on any machine, so the tests of the Windows places run everywhere.
    private static bool IsWindowsRooted(string path) =>
        (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal);
}
