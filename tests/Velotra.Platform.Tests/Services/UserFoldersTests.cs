using Velotra.Platform;

namespace Velotra.Platform.Tests.Services;

public class UserFoldersTests
{
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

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

    private static Func<string, string?> Parse(string env) =>
        Env([.. env.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => (kv[..kv.IndexOf('=')], kv[(kv.IndexOf('=') + 1)..]))]);
}
