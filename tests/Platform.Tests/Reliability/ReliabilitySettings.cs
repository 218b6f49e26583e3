using System.Globalization;

namespace Platform.Tests.Reliability;

/// <summary>Seeds and time budgets of the reliability runs; the environment may override them to replay or to run longer.</summary>
internal static class ReliabilitySettings
{
    public static int Seed(string variable, int fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (text == "random") return System.Random.Shared.Next();
        return int.Parse(text, CultureInfo.InvariantCulture);
    }

    public static double Seconds(string variable, double fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(text) ? fallback : double.Parse(text, CultureInfo.InvariantCulture);
    }
}
