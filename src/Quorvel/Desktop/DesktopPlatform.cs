using Quorvel.Engine;

namespace Quorvel.Desktop;

/// <summary>The platform services of the system the game runs on; the game itself never asks which one it is.</summary>
internal static class DesktopPlatform
{
    public static PlatformServices Create(FolderLayout folders, string version)
    {
        var services = new PlatformServices
        {
            folders = folders,
            version = version,
            deviceUniqueIdentifier = SystemInfo.GetDeviceIdentifier(folders.data),
            operatingSystem = SystemInfo.operatingSystem,
            openUrl = UrlOpener.Open,
        };

        if (OperatingSystem.IsWindows())
        {
            // Windows says the user's language and region itself; LANG and the like mean nothing there.
            string? language = WindowsSystem.DisplayLanguage();
            string? region = WindowsSystem.RegionalLocale();
            WindowsSystem.LogLocale(language, region);
            services.platform = "windows";
            services.systemLanguage = SystemInfo.LanguageOfLocale(language);
            services.systemLocale = LocaleFormat.Name(region ?? language);
            services.regionLocale = region ?? "";
        }
        else
        {
            services.platform = "linux";
            services.systemLanguage = SystemInfo.DetectSystemLanguage(Environment.GetEnvironmentVariable);
            services.systemLocale = SystemInfo.DetectSystemLocale(Environment.GetEnvironmentVariable);
        }

        return services;
    }

    /// <summary>Reminders shown by the desktop while the game runs: through the session bus on Linux; on Windows they wait for the next start.</summary>
    public static void InstallNotifications(RaylibBackend backend)
    {
        if (OperatingSystem.IsLinux())
        {
            DesktopNotifications.Install(backend);
        }
        else
        {
            Log.Info("[Notifications] None are shown on this system; they count at the next start");
        }
    }

    /// <summary>The desktop's file chooser for pictures: the portal on the session bus on Linux; elsewhere pictures are dropped on the window.</summary>
    public static void InstallFileChooser(PlatformServices services, Func<string> title)
    {
        if (OperatingSystem.IsLinux())
        {
            PortalFileChooser.Install(services, title);
        }
        else
        {
            Log.Info("[FileChooser] No file chooser on this system; pictures are added by dropping them on the window");
        }
    }
}
