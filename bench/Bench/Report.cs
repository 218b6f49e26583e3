/*
 * Benchmark figures become rows of finished text here, and the rows become a padded Markdown table
 * under a header that describes the machine. A benchmark formats its numbers with Fmt, judges them
 * with a Verdict and puts both in a Row; Table then lays the rows out. A row made in a child
 * process crosses to its parent as one tab-separated line, through ToLine and FromLine. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bench;

/// <summary>
/// The member names are also the last field of ToLine, which FromLine parses back.
/// </summary>
internal enum Verdict { Met, Missed, Info, NotAvailable }

/// <summary>One line of the result table: a figure beside its floor and its goal.</summary>
internal sealed record Row(string Id, string What, string Value, string Floor, string Ratio, string Goal, Verdict Verdict)
{
    public static Row NotAvailable(string id, string what, string why) => new(id, what, "n/a: " + why, "", "", "", Verdict.NotAvailable);

    public string Mark => Verdict switch
    {
        Verdict.Met => "met",
        Verdict.Missed => "MISSED",
        Verdict.NotAvailable => "n/a",
        _ => "",
    };

    /// <summary>Serialised for a child process to hand its rows to the parent.</summary>
    public string ToLine() => string.Join('\t', "ROW", Id, What, Value, Floor, Ratio, Goal, Verdict.ToString());

    /// <summary>
    /// Returns null for a line that is not a row, so a reader can pass over other output. The eight
    /// fields are the tag, six texts and the verdict; a tab inside a text would make nine and lose
    /// the row.
    /// </summary>
    public static Row? FromLine(string line)
    {
        var p = line.Split('\t');
        if (p.Length != 8 || p[0] != "ROW" || !Enum.TryParse<Verdict>(p[7], out var v)) return null;
        return new Row(p[1], p[2], p[3], p[4], p[5], p[6], v);
    }
}

internal static class Fmt
{
    /// <summary>
    /// NaN and infinity, such as a ratio to a floor of zero, print as "-".
    /// </summary>
    public static string F(double v, string format = "0.00") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-";
    public static string Ratio(double v) => double.IsFinite(v) ? v.ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-";
    public static string Us(double ms) => F(ms * 1000.0, "0.0") + " µs";
    /// <summary>
    /// Short times keep three decimals: 2.5 gives "2.500 ms", 16.7 gives "16.7 ms".
    /// </summary>
    public static string Ms(double ms) => F(ms, ms < 10 ? "0.000" : "0.0") + " ms";
    public static string Bytes(double b) => F(b, b == Math.Floor(b) ? "0" : "0.0") + " B";
    /// <summary>
    /// A value equal to the limit is met; NaN compares false and so counts as missed.
    /// </summary>
    public static Verdict AtMost(double value, double limit) => value <= limit ? Verdict.Met : Verdict.Missed;
}

/// <summary>The machine, the command and the date, printed above the table.</summary>
internal static class Machine
{
    public static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var i and > 0)
                    return line[(i + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the file is missing, unreadable or has no model line.
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    public static string Os()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim('"') + ", kernel " + Environment.OSVersion.Version;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.OSDescription;
    }

    /// <summary>Other work on the machine skews every figure; the table says how busy it was.</summary>
    public static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]}, {parts[1]}, {parts[2]}" : "unknown";
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// The load average is read during this call, so its "at the end" label holds only if the
    /// measuring is already done.
    /// </summary>
    public static string Header(string command, bool debugBuild)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"- machine: {CpuModel()}, {Environment.ProcessorCount} cores, {Os()}, .NET {Environment.Version}");
        sb.AppendLine($"- load average at the end (1, 5, 15 min): {LoadAverage()}");
        sb.AppendLine($"- command: `{command}`");
        sb.AppendLine($"- date: {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC");
        if (debugBuild) sb.AppendLine("- WARNING: this is a Debug build; measure with -c Release");
        return sb.ToString();
    }
}

internal static class Table
{
    private static readonly string[] Heads = ["#", "measurement", "value", "floor", "ratio", "goal", ""];

    public static string Markdown(IReadOnlyList<Row> rows)
    {
        // The cell order must match Heads, since widths are paired by index.
        var cells = rows.Select(r => new[] { r.Id, r.What, r.Value, r.Floor, r.Ratio, r.Goal, r.Mark }).ToList();
        // Max throws on an empty sequence, hence the zero when there are no rows.
        var widths = Heads.Select((h, i) => Math.Max(h.Length, cells.Count == 0 ? 0 : cells.Max(c => c[i].Length))).ToArray();
        var sb = new StringBuilder();
        void Line(IReadOnlyList<string> c) =>
            sb.Append("| ").Append(string.Join(" | ", c.Select((x, i) => x.PadRight(widths[i])))).AppendLine(" |");
        Line(Heads);
        // Two extra dashes cover the spaces around each cell: width 5 gives 7.
        sb.Append('|').Append(string.Join('|', widths.Select(w => new string('-', w + 2)))).AppendLine("|");
        foreach (var c in cells) Line(c);
        return sb.ToString();
    }
}
