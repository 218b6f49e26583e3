/*
 * Checks how the device id is made, stored and recovered. Constructing a DeviceIdentifier on a
 * folder does the work, so a test prepares the folder, constructs one, and often constructs a
 * second on the same folder to see what reached the disk. The log given to the constructor is
 * captured, which lets the tests tell a quiet read from a replaced file.
 */
using System.Text;

namespace Platform.Tests.Services;

public sealed class DeviceIdentifierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no id file carries over from
    /// one case to another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// An id is exactly 32 lower-case hex digits; upper case does not pass.
    /// </summary>
    private static bool LooksLikeId(string id) => id.Length == 32 && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [Fact]
    public void The_id_is_made_once_and_read_back_by_later_instances()
    {
        var (log, sink) = TestLogs.Capturing();
        var first = new DeviceIdentifier(folder.Path, log);
        var second = new DeviceIdentifier(folder.Path, log);

        Assert.True(LooksLikeId(first.Id), first.Id);
        Assert.Equal(first.Id, second.Id);
        Assert.Empty(sink.Entries);
        // The id file is the only entry left, so no temporary file may remain beside it.
        Assert.Equal(new[] { DeviceIdentifier.FileName }, folder.FileNames());

        using var other = new TempFolder();
        Assert.NotEqual(first.Id, new DeviceIdentifier(other.Path, log).Id);
    }

    [Fact]
    public void A_hand_written_id_with_a_line_end_is_kept()
    {
        File.WriteAllText(folder.File(DeviceIdentifier.FileName), "0123456789ABCDEF0123456789abcdef\r\n");
        var (log, sink) = TestLogs.Capturing();
        // The upper-case half is lowered and the line end dropped, without a warning: a file
        // edited by hand is not a damaged one.
        Assert.Equal("0123456789abcdef0123456789abcdef", new DeviceIdentifier(folder.Path, log).Id);
        Assert.Empty(sink.Entries);
    }

    /// <summary>
    /// The lengths sit just either side of the valid 32, and the last case is a megabyte of zeros.
    /// The first column only labels a failure.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedIds => new()
    {
        { "empty", [] },
        { "zero-filled", new byte[32] },
        { "31 hex", Encoding.ASCII.GetBytes(new string('a', 31)) },
        { "33 hex", Encoding.ASCII.GetBytes(new string('a', 33)) },
        { "32 non-hex", Encoding.ASCII.GetBytes(new string('g', 32)) },
        { "two ids", Encoding.ASCII.GetBytes(new string('a', 32) + "\n" + new string('b', 32)) },
        { "huge", new byte[1 << 20] },
    };

    [Theory]
    [MemberData(nameof(DamagedIds))]
    public void A_damaged_id_file_is_replaced_with_one_warning(string kind, byte[] content)
    {
        var path = folder.File(DeviceIdentifier.FileName);
        File.WriteAllBytes(path, content);
        var (log, sink) = TestLogs.Capturing();

        var id = new DeviceIdentifier(folder.Path, log).Id;

        Assert.True(LooksLikeId(id), kind);
        Assert.Contains(path, Assert.Single(sink.Warnings()).Message);
        // The replacement was written to disk, so this read returns the same id and adds no second
        // log entry.
        Assert.Equal(id, new DeviceIdentifier(folder.Path, log).Id);
        Assert.Single(sink.Entries);
    }

    [Fact]
    public void Without_a_usable_folder_an_id_is_made_for_this_run_with_a_warning()
    {
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");

        // A regular file standing where the folder should be and no folder at all must end the
        // same way.
        foreach (var place in new[] { blocker, null })
        {
            var (log, sink) = TestLogs.Capturing();
            var device = new DeviceIdentifier(place, log);
            Assert.True(LooksLikeId(device.Id), place);
            Assert.StartsWith("device id is for this run only", Assert.Single(sink.Warnings()).Message);
        }
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("/xdg", "/home/kid", "/xdg/zennu-birthday")]
    [InlineData(null, "/home/kid", "/home/kid/.local/share/zennu-birthday")]
    [InlineData(null, null, null)]
    public void Default_folder_follows_the_XDG_rules(string? xdgDataHome, string? home, string? expected)
    {
        // The expected paths are Linux ones, so on other systems the cases pass without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };
        Assert.Equal(expected, DeviceIdentifier.DefaultFolder(name => environment.GetValueOrDefault(name)));
    }
}
