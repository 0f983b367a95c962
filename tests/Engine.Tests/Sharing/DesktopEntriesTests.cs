/*
 * Checks how an installed app is recognised from .desktop files. Entry writes such files below two
 * invented data folders, Home and System, and Share builds a DesktopShare that looks only there,
 * so the result doesn't depend on the machine running the tests. The last test covers how the real
 * folder list is read from the XDG variables.
 */
namespace Engine.Tests.Sharing;

/// <summary>Installed-app checks on a made-up machine: a user data folder and a system one.</summary>
public sealed class DesktopEntriesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("xdg").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Home => Path.Combine(_dir, "home");
    private string System => Path.Combine(_dir, "system");

    /// <summary>
    /// Writes one entry into the folder's "applications" subfolder. A second call with the same
    /// name replaces the file, which lets a test change an entry halfway.
    /// </summary>
    private void Entry(string folder, string name, string body = "Type=Application\nExec=true\n")
    {
        Directory.CreateDirectory(Path.Combine(folder, "applications"));
        File.WriteAllText(Path.Combine(folder, "applications", name + ".desktop"), "[Desktop Entry]\n" + body);
    }

    /// <summary>
    /// Home stands before System, and that order is what lets a user's entry override the system
    /// one. Golden Telegram has its package id only through this option.
    /// </summary>
    private DesktopShare Share() => new(new DesktopShareOptions { DataFolders = [Home, System], GoldenTelegramPackage = "golden.client" });

    [Theory]
    // Telegram Desktop as Flathub, Debian and the Snap store name it
    [InlineData("org.telegram.desktop", SocialNetworkType.Telegram, true)]
    [InlineData("telegramdesktop", SocialNetworkType.Telegram, true)]
    [InlineData("telegram-desktop_telegram-desktop", SocialNetworkType.Telegram, true)]
    [InlineData("org.telegram.desktop", SocialNetworkType.Whatsapp, false)]
    [InlineData("whatsapp-for-linux", SocialNetworkType.Whatsapp, true)]
    [InlineData("io.github.kotatogram", SocialNetworkType.GoldenTelegram, true)]
    [InlineData("golden.client", SocialNetworkType.GoldenTelegram, true)]
    [InlineData("io.github.kotatogram", SocialNetworkType.Telegram, false)]
    // the package id itself is a desktop entry name too
    [InlineData("com.instagram.android", SocialNetworkType.Instagram, true)]
    [InlineData("org.telegram.desktop", SocialNetworkType.Email, false)]
    public void An_app_counts_as_installed_when_one_of_its_entry_names_is_in_a_data_folder(string entry, SocialNetworkType asked, bool installed)
    {
        // Placed in the second folder, so the lookup has to go on past Home, which has no such
        // entry.
        Entry(System, entry);
        Assert.Equal(installed, Share().GetAppExistence(asked));
    }

    [Fact]
    public void A_hidden_entry_of_the_user_hides_the_system_one_and_a_plain_one_brings_it_back()
    {
        Entry(System, "org.telegram.desktop");
        Entry(Home, "org.telegram.desktop", "Type=Application\nHidden=true\n");
        Assert.False(Share().GetAppExistence(DesktopShare.TelegramPackage));
        // Hidden=true now stands in the group of an action, not in [Desktop Entry], so it must not
        // hide the app.
        Entry(Home, "org.telegram.desktop", "Type=Application\n[Desktop Action x]\nHidden=true\n");
        Assert.True(Share().GetAppExistence(DesktopShare.TelegramPackage));
    }

    /// <summary>
    /// Joined naively to home/applications, the first name would resolve to
    /// system/applications/x.desktop, which the test creates. A false result therefore shows that
    /// the name was refused, not that the file was absent.
    /// </summary>
    [Theory]
    [InlineData("../../system/applications/x")]
    [InlineData("..")]
    [InlineData("")]
    public void A_package_name_never_leads_out_of_the_applications_folder(string package)
    {
        Directory.CreateDirectory(Path.Combine(System, "applications"));
        File.WriteAllText(Path.Combine(_dir, "x.desktop"), "[Desktop Entry]\n");
        File.WriteAllText(Path.Combine(System, "applications", "x.desktop"), "[Desktop Entry]\n");
        Assert.False(new DesktopEntries([Path.Combine(Home, "deeper"), Home]).HasPackage(package));
        Assert.False(Share().GetAppExistence(package));
    }

    [Fact]
    public void The_data_folders_follow_the_xdg_variables_and_their_defaults()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Home);
            // The relative folder and the empty item after the last colon are both dropped, which
            // leaves System alone after Home.
            Environment.SetEnvironmentVariable("XDG_DATA_DIRS", $"relative/share:{System}:");
            Assert.Equal([Home, System], DesktopEntries.XdgDataFolders());
            // Setting null removes the variable, and the two standard folders take its place.
            Environment.SetEnvironmentVariable("XDG_DATA_DIRS", null);
            Assert.Equal([Home, "/usr/local/share/", "/usr/share/"], DesktopEntries.XdgDataFolders());
        }
        finally
        {
            // The variables belong to the whole process, so they are restored even when an
            // assertion throws.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_DIRS", dirs);
        }
    }
}
