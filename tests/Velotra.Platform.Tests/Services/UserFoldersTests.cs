/*
 * Checks where the profile, settings and cache land under Linux and Windows rules, and what is
 * reported when no home folder can be used. Each case writes its environment as one string, which
 * Parse turns into the lookup function handed to the code under test in place of the process's own
 * variables. The windows flag is an argument too, so both sets of rules can be tried on one
 * system.
 */
using Velotra.Platform;

namespace Velotra.Platform.Tests.Services;

public class UserFoldersTests
{
    /// <summary>
    /// A name not in the list matches the default tuple, whose Value is null, so it reads as unset;
    /// a listed name with nothing after the = reads as an empty string.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// A relative XDG value is passed over for the place under HOME, and the Windows variables
    /// change nothing here even when set.
    /// </summary>
    [Theory]
    [InlineData("XDG_DATA_HOME=/data XDG_CONFIG_HOME=/conf HOME=/home/p", "/data/velotra/profile.db", "/conf/velotra/settings.ini")]
    [InlineData("HOME=/home/p", "/home/p/.local/share/velotra/profile.db", "/home/p/.config/velotra/settings.ini")]
    [InlineData("XDG_DATA_HOME=rel XDG_CONFIG_HOME=rel HOME=/home/p", "/home/p/.local/share/velotra/profile.db", "/home/p/.config/velotra/settings.ini")]
    [InlineData("LOCALAPPDATA=C:\\L APPDATA=C:\\R HOME=/home/p", "/home/p/.local/share/velotra/profile.db", "/home/p/.config/velotra/settings.ini")]
    public void On_Linux_the_files_follow_the_XDG_folders(string env, string profile, string settings)
    {
        var e = Parse(env);
        Assert.Equal(profile, ProfileStore.DefaultPath(e, windows: false));
        Assert.Equal(settings, GameSettings.DefaultPath(e, windows: false));
    }

    /// <summary>
    /// A trailing backslash on USERPROFILE is not doubled, and a relative or empty variable falls
    /// back to the place under USERPROFILE.
    /// </summary>
    [Theory]
    [InlineData("LOCALAPPDATA=C:\\Users\\p\\AppData\\Local APPDATA=C:\\Users\\p\\AppData\\Roaming", "C:\\Users\\p\\AppData\\Local\\Velotra\\profile.db", "C:\\Users\\p\\AppData\\Roaming\\Velotra\\settings.ini")]
    [InlineData("USERPROFILE=D:\\Home\\p\\", "D:\\Home\\p\\AppData\\Local\\Velotra\\profile.db", "D:\\Home\\p\\AppData\\Roaming\\Velotra\\settings.ini")]
    [InlineData("LOCALAPPDATA=relative APPDATA= USERPROFILE=C:\\Users\\p XDG_DATA_HOME=/data", "C:\\Users\\p\\AppData\\Local\\Velotra\\profile.db", "C:\\Users\\p\\AppData\\Roaming\\Velotra\\settings.ini")]
    public void On_Windows_the_profile_stays_on_the_machine_and_the_settings_roam(string env, string profile, string settings)
    {
        var e = Parse(env);
        Assert.Equal(profile, ProfileStore.DefaultPath(e, windows: true));
        Assert.Equal(settings, GameSettings.DefaultPath(e, windows: true));
    }

    /// <summary>
    /// On Windows the cache takes a subfolder of its own, because the Velotra folder under
    /// LOCALAPPDATA also holds profile.db.
    /// </summary>
    [Theory]
    [InlineData(false, "XDG_CACHE_HOME=/c HOME=/home/p", "/c/velotra")]
    [InlineData(false, "XDG_CACHE_HOME=c HOME=/home/p", "/home/p/.cache/velotra")]
    [InlineData(true, "LOCALAPPDATA=C:\\L", "C:\\L\\Velotra\\cache")]
    public void The_cache_sits_apart_from_the_profile_in_each_desktops_cache_place(bool windows, string env, string folder) =>
        Assert.Equal(folder, UserFolders.Cache(Parse(env), windows));

    /// <summary>
    /// The two files answer differently: the profile path throws, while the settings path comes
    /// back empty. HOME alone does not count as a home on Windows.
    /// </summary>
    [Theory]
    [InlineData(false, "")]
    [InlineData(false, "HOME=relative")]
    [InlineData(true, "HOME=/home/p")]
    [InlineData(true, "LOCALAPPDATA=relative")]
    public void Without_a_home_there_is_no_default_place_rather_than_the_working_folder(bool windows, string env)
    {
        var e = Parse(env);
        Assert.Throws<InvalidOperationException>(() => ProfileStore.DefaultPath(e, windows));
        Assert.Equal("", GameSettings.DefaultPath(e, windows));
    }

    /// <summary>
    /// The two flags say which files are left to their default place. With HOME=/gone and only
    /// XDG_DATA_HOME set, the settings still hang on HOME, so the problem is reported; with both
    /// XDG folders set it is not.
    /// </summary>
    [Theory]
    [InlineData("HOME=/home/p", true, true, null)]
    [InlineData("HOME=/gone", true, true, "HOME names /gone, a folder that does not exist")]
    [InlineData("HOME=/gone", false, true, "HOME names /gone")]
    [InlineData("HOME=/gone", false, false, null)]
    [InlineData("HOME=/gone XDG_DATA_HOME=/data XDG_CONFIG_HOME=/conf", true, true, null)]
    [InlineData("HOME=/gone XDG_DATA_HOME=/data", true, true, "HOME names /gone")]
    [InlineData("", true, false, "HOME is unset and XDG_DATA_HOME is not set")]
    [InlineData("HOME=relative", false, true, "HOME is not an absolute path ('relative') and XDG_CONFIG_HOME is not set")]
    public void What_keeps_the_default_places_from_use_is_said_only_for_the_files_left_to_them(string env, bool profile, bool settings, string? said)
    {
        // The last argument answers whether a folder exists; only /home/p does, so no case depends
        // on the disk.
        var problem = UserFolders.Problem(Parse(env), windows: false, profile, settings, folder => folder == "/home/p");
        if (said is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.Contains(said, problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Splits at spaces, then at the first =, so a value may contain = but no space, and an entry
    /// without = throws.
    /// </summary>
    private static Func<string, string?> Parse(string env) =>
        Env([.. env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]))]);
}
