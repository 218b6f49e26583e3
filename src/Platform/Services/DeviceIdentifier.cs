using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// The device's unique identifier: a random id made once per installation and kept in
/// the data folder. It is never derived from the hardware, so it says nothing about the
/// machine and disappears with the game's data.
/// </summary>
public sealed class DeviceIdentifier
{
    public const string FileName = "device-id";
    public const int Length = 32;

    // Anything much longer than an id is not one; it is not read whole.
    private const int MaxFileBytes = 1024;

    public DeviceIdentifier(string? folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (string.IsNullOrEmpty(folder))
        {
            Id = NewId();
            log.Warning($"device id is for this run only: there is no data folder ({UserFolders.MissingReason(UserFolder.Data)})");
            return;
        }

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(folder), FileName);
        }
        catch (Exception e)
        {
            Id = NewId();
            log.Warning($"device id is for this run only: the data folder \"{folder}\" is not a usable path ({e.Message})");
            return;
        }
        FilePath = path;

        string? damage;
        try
        {
            if (File.Exists(path))
            {
                var bytes = RegularFiles.ReadAtMost(path, MaxFileBytes);
                var text = bytes.Length > MaxFileBytes ? null : Encoding.ASCII.GetString(bytes).Trim();
                if (text is not null && IsWellFormed(text))
                {
                    Id = text.ToLowerInvariant();
                    return;
                }
                damage = Describe(bytes);
            }
            else
            {
                damage = null;
            }
        }
        catch (NotRegularFileException e)
        {
            // A pipe or a device holds no id to lose: it is replaced like a damaged file.
            damage = $"is {e.Kind}, not a regular file";
        }
        catch (Exception e)
        {
            // The file is there but cannot be read; replacing it could lose a good id.
            Id = NewId();
            log.Warning($"device id is for this run only: {path} cannot be read ({e.Message})");
            return;
        }

        Id = NewId();
        try
        {
            ServiceFiles.EnsureFolder(Path.GetDirectoryName(path)!);
            ServiceFiles.WriteAtomically(path, Encoding.ASCII.GetBytes(Id + "\n"));
            ServiceFiles.DeleteAbandonedTemporaries(path);
        }
        catch (Exception e)
        {
            log.Warning($"device id is for this run only: cannot write {path} ({e.Message})");
            return;
        }
        if (damage is not null)
            log.Warning($"device id file {path} {damage}; replaced it with a new id");
    }

    /// <summary>32 lower-case hexadecimal characters.</summary>
    public string Id { get; }

    /// <summary>Where the id is kept, or null when there is no data folder.</summary>
    public string? FilePath { get; }

    /// <summary>The system's place for the game's data (see <see cref="UserFolders"/>), else null.</summary>
    public static string? DefaultFolder() => UserFolders.Find(UserFolder.Data);

    public static string? DefaultFolder(Func<string, string?> environment) =>
        UserFolders.Find(UserFolder.Data, RuntimePlatforms.Current(), environment);

    public static string NewId() => RandomNumberGenerator.GetHexString(Length, lowercase: true);

    internal static bool IsWellFormed(string text) => text.Length == Length && text.All(char.IsAsciiHexDigit);

    private static string Describe(byte[] bytes)
    {
        if (bytes.Length == 0) return "is empty";
        if (bytes.Length > MaxFileBytes) return $"is larger than {MaxFileBytes} bytes";
        if (ServiceFiles.IsAllZero(bytes)) return "holds only zero bytes";
        return $"does not hold an id of {Length} hexadecimal characters";
    }
}
