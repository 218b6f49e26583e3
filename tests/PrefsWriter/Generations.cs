using System.Globalization;
using Platform;

namespace PrefsWriter;

/// <summary>
/// One save of the writer: every key holds a value made from the same generation number, so a
/// file that mixes two saves, or lost part of one, cannot pass <see cref="Check"/>.
/// </summary>
public static class Generations
{
    public const string GenerationKey = "gen";
    public const int IntKeys = 12;

    /// <summary>The keys of the real game, so the file looks like the one a player has.</summary>
    public static readonly string[] GameKeys = ["ZennuBirthDayPos", "ZennuBirthDayCal", "ZennuBirthDaysizeX", "Menu_Pos", "Menu_next"];

    public static void Fill(Preferences prefs, int generation)
    {
        prefs.SetInt(GenerationKey, generation);
        prefs.SetFloat("ZennuBirthDayPos", -0.25f * generation);
        prefs.SetInt("ZennuBirthDayCal", generation % 17);
        prefs.SetFloat("ZennuBirthDaysizeX", 1f + generation / 1024f);
        prefs.SetFloat("Menu_Pos", generation * 0.5f);
        prefs.SetInt("Menu_next", generation & 1);
        for (var i = 0; i < IntKeys; i++) prefs.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), generation * 31 + i);
        // The text changes length from one save to the next, so a torn write changes the file's size.
        prefs.SetString("text", Text(generation));
    }

    public static string Text(int generation) =>
        $"generation {generation} " + new string((char)('a' + generation % 26), (int)((long)generation * 7919 % 6000));

    /// <summary>The generation the store holds, or the first key that does not belong to it.</summary>
    public static (int Generation, string? Problem) Check(Preferences prefs)
    {
        if (!prefs.HasKey(GenerationKey)) return (0, prefs.HasKey("text") ? "values without a generation" : null);
        var g = prefs.GetInt(GenerationKey, -1);
        string? problem = null;
        void Expect(bool ok, string key)
        {
            if (!ok && problem is null) problem = $"key {key} does not belong to generation {g}";
        }
        Expect(prefs.GetFloat("ZennuBirthDayPos", float.NaN) == -0.25f * g, "ZennuBirthDayPos");
        Expect(prefs.GetInt("ZennuBirthDayCal", -1) == g % 17, "ZennuBirthDayCal");
        Expect(prefs.GetFloat("ZennuBirthDaysizeX", float.NaN) == 1f + g / 1024f, "ZennuBirthDaysizeX");
        Expect(prefs.GetFloat("Menu_Pos", float.NaN) == g * 0.5f, "Menu_Pos");
        Expect(prefs.GetInt("Menu_next", -1) == (g & 1), "Menu_next");
        for (var i = 0; i < IntKeys; i++)
        {
            var key = "k" + i.ToString(CultureInfo.InvariantCulture);
            Expect(prefs.GetInt(key, -1) == g * 31 + i, key);
        }
        Expect(prefs.GetString("text", "") == Text(g), "text");
        return (g, problem);
    }
}
