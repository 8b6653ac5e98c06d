using System.Diagnostics;
using System.Reflection;
using Zandoria.Engine.Core;

namespace Zandoria.Engine.Platform;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum SystemLanguage { English, Arabic, Unknown }

/// <summary>Application facts and actions: version, platform, language, folders, quitting, links.</summary>
public static class Application
{
    private static string? s_dataPath;
    private static string? s_version;

    public static bool isPlaying => Runtime.HasCurrent && Runtime.Current.IsPlaying;

    /// <summary>The version of the executable (its assembly's informational version, without build metadata).</summary>
    public static string version
    {
        get => s_version ??= ReadVersion();
        set => s_version = value;
    }

    private static string ReadVersion()
    {
        Assembly asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Arabic when the environment's locale (LC_ALL, LC_MESSAGES, LANG) starts with "ar", else English.</summary>
    private static readonly string[] s_languageVariables = ["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];
    private static SystemLanguage? s_systemLanguage;

    // read every frame before the first tap; reading the environment makes a string each time, and
    // the process's locale is the one it started with, so it is read once
    public static SystemLanguage systemLanguage => s_systemLanguage ??= LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    internal static SystemLanguage LanguageFromEnvironment(Func<string, string?> env)
    {
        foreach (string name in s_languageVariables)
        {
            string? v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            return v.StartsWith("ar", StringComparison.OrdinalIgnoreCase) ? SystemLanguage.Arabic : SystemLanguage.English;
        }
        return SystemLanguage.English;
    }

    /// <summary>The folder where saves and the log live. Hosts set it from the command line.</summary>
    public static string persistentDataPath
    {
        get => s_dataPath ??= DataPaths.DefaultDataFolder();
        set => s_dataPath = value;
    }

    private static string? s_cachePath;

    /// <summary>
    /// The game's temporary cache folder, the user's own (created on first use, readable by the
    /// user alone): <c>$XDG_CACHE_HOME/zandoria</c>, else <c>~/.cache/zandoria</c>; on Windows the
    /// user's temporary folder. Never a fixed name in a folder other users can write to.
    /// </summary>
    public static string temporaryCachePath
    {
        get
        {
            string p = s_cachePath ?? DataPaths.DefaultCacheFolder();
            SafeFile.CreatePrivateDirectory(p);
            return p;
        }
        set => s_cachePath = value;
    }

    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Whether the game's window has the keyboard focus (always true without a window).</summary>
    public static bool isFocused { get; set; } = true;

    /// <summary>Asks the host to leave after this frame.</summary>
    public static void Quit()
    {
        if (Runtime.HasCurrent) Runtime.Current.Quit();
    }

    /// <summary>Receives every link the game asks to open; the desktop opener by default.</summary>
    public static IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    /// <summary>Opens http and https links with the system opener; anything else is refused with a log line.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open a link that is not http or https: {url}");
            return;
        }
        UrlOpener.Open(uri);
    }
}

public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>Starts the desktop's opener with the link as one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using Process? p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>The opener of headless runs: a link is logged and recorded, never opened on the desktop.</summary>
public sealed class HeadlessUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri uri)
    {
        Opened.Add(uri);
        Debug.Log($"Headless run: not opening {uri.AbsoluteUri}");
    }
}

/// <summary>Records links instead of opening them (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri uri) => Opened.Add(uri);
}

public static class DataPaths
{
    /// <summary>$XDG_CACHE_HOME/zandoria, else ~/.cache/zandoria (on Windows: the user's temporary folder).</summary>
    public static string DefaultCacheFolder()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Path.GetTempPath(), "zandoria");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zandoria");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", "zandoria");
    }

    /// <summary>$XDG_DATA_HOME/zandoria, else ~/.local/share/zandoria.</summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zandoria");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zandoria");
    }
}
