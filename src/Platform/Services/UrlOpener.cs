using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>Hands a checked web address to the system browser.</summary>
public interface IUrlLauncher
{
    bool Launch(string url);
}

/// <summary>
/// Opens outside web addresses. Only plain absolute http and https addresses get
/// through; everything else is refused and logged, so authored content can never
/// make the game open a local file, a share or a script.
/// </summary>
public sealed class UrlOpener
{
    private const int MaxLoggedLength = 200;

    private readonly IUrlLauncher launcher;
    private readonly Log log;

    public UrlOpener(IUrlLauncher launcher, Log log)
    {
        this.launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Opens <paramref name="url"/> in the browser; false when refused or when the browser could not be started.</summary>
    public bool Open(string? url)
    {
        var refusal = RefusalReason(url);
        if (refusal is not null)
        {
            log.Warning($"refused to open the address \"{Sanitise(url)}\": {refusal}");
            return false;
        }
        try
        {
            return launcher.Launch(url!);
        }
        catch (Exception e)
        {
            log.Warning($"could not open the address \"{Sanitise(url)}\": {e.Message}");
            return false;
        }
    }

    /// <summary>Null when the address may be opened, otherwise why not.</summary>
    public static string? RefusalReason(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return "it contains whitespace or control characters";
        }
        if (url[0] == '-') return "it starts with '-'";
        // Checking the text itself as well as the parse: Uri accepts "http:host" and
        // reads a bare "/path" as a file address on Unix.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return "only absolute http and https addresses are opened";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return "it is not a valid absolute address";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return "only absolute http and https addresses are opened";
        if (string.IsNullOrEmpty(uri.Host)) return "it names no host";
        // "https://trusted.example@elsewhere.example" reads as one site and opens another.
        if (uri.UserInfo.Length > 0) return "it carries a user name before the host";
        return null;
    }

    /// <summary>Escapes control characters and shortens long text, so a log line stays one line.</summary>
    internal static string Sanitise(string? text)
    {
        if (text is null) return "";
        var builder = new StringBuilder(Math.Min(text.Length, MaxLoggedLength) + 8);
        foreach (var c in text)
        {
            if (builder.Length >= MaxLoggedLength)
            {
                builder.Append("...");
                break;
            }
            switch (c)
            {
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case '\\': builder.Append("\\\\"); break;
                case '"': builder.Append("\\\""); break;
                default:
                    if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format
                        || char.IsSurrogate(c) || char.IsWhiteSpace(c) && c != ' ')
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        builder.Append(c);
                    break;
            }
        }
        return builder.ToString();
    }
}

/// <summary>
/// Hands the address to the desktop: on Linux xdg-open and on macOS open, each started with the
/// address as its one argument and never through a shell; on Windows the shell's own open of the
/// checked http(s) address, which starts the default browser.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    private readonly RuntimePlatform platform;

    public SystemUrlLauncher(Log? log = null) : this(log, RuntimePlatforms.Current()) { }

    public SystemUrlLauncher(Log? log, RuntimePlatform platform)
    {
        Log = log;
        this.platform = platform;
    }

    /// <summary>Where failures are told; the desktop host sets it once its game exists.</summary>
    public Log? Log { get; set; }

    /// <summary>
    /// Variables set for the opener's process only (its PATH also decides which opener is found);
    /// null: the game's own environment.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }

    public bool Launch(string url)
    {
        var start = CreateStartInfo(url, platform);
        if (start is null)
        {
            Log?.Warning($"cannot open web addresses on {platform}");
            return false;
        }
        if (Environment is not null)
        {
            foreach (var (key, value) in Environment) start.Environment[key] = value;
            // The program is looked up on the PATH the opener will have, not on the game's.
            if (!start.UseShellExecute && Environment.TryGetValue("PATH", out var path) && FindOnPath(start.FileName, path) is { } found)
                start.FileName = found;
        }
        try
        {
            using var process = Process.Start(start);
            // The shell may hand the address to a browser that is already running: no new process.
            if (process is not null || start.UseShellExecute) return true;
            Log?.Warning($"could not open the address \"{UrlOpener.Sanitise(url)}\": {start.FileName} did not start");
            return false;
        }
        catch (Exception e)
        {
            Log?.Warning($"could not open the address \"{UrlOpener.Sanitise(url)}\" with {start.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>The process to start for <paramref name="url"/>, or null where there is no desktop opener.</summary>
    public static ProcessStartInfo? CreateStartInfo(string url, RuntimePlatform platform)
    {
        if (platform == RuntimePlatform.WindowsPlayer)
        {
            // Only a checked absolute http(s) address gets here; the shell opens it in the browser.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return null;
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        var program = platform switch
        {
            RuntimePlatform.LinuxPlayer => "xdg-open",
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "open",
            _ => null,
        };
        if (program is null) return null;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    private static string? FindOnPath(string program, string path)
    {
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>For hosts without a desktop: opens nothing, and says so by reporting failure.</summary>
public sealed class NullUrlLauncher : IUrlLauncher
{
    public bool Launch(string url) => false;
}

/// <summary>Keeps every address it is asked to open; tests read them back.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> launched = new();

    /// <summary>What <see cref="Launch"/> returns.</summary>
    public bool Result { get; set; } = true;

    public IReadOnlyList<string> Launched { get { lock (launched) return launched.ToArray(); } }

    public bool Launch(string url)
    {
        lock (launched) launched.Add(url);
        return Result;
    }
}
