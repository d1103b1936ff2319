using System.Globalization;
using ElementHeist.Engine.Services;
using ElementHeist.Game.Core;

namespace ElementHeist.Tools.Trials;

/// <summary>
/// The other half of <c>tools/kill-test.sh</c>: saves progress through the game's own store as fast as it can,
/// each save a consistent state (level n, money 7n, fill n/10 mod 1), and says "saved n" after each, so a script
/// can kill it at any moment; <see cref="Check"/> then opens the store as the game does and tells what it holds.
/// </summary>
public static class SaveSoak
{
    /// <summary>Saves <paramref name="count"/> times (0: until killed), starting after the level already saved.</summary>
    public static int Run(string directory, int count, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var log = new DebugLog();
        var store = new JsonPreferenceStore(directory, log, knownKeys: Transfer.SavedKeys);
        var n = store.GetInt("Level", 0);
        for (var i = 0; count == 0 || i < count; i++)
        {
            n++;
            store.SetInt("Level", n);
            store.SetInt("Money", 7 * n);
            store.SetFloat("currentProcent", n % 10 / 10f);
            store.Flush();
            if (store.IsFailing)
            {
                output.WriteLine("save-soak: the save failed: " + string.Join("; ", log.Lines.Select(static l => l.Text)));
                return 1;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
            output.Flush();
        }

        return 0;
    }

    /// <summary>Opens the store; prints "ok LEVEL" for a consistent save, "damaged: ..." otherwise (exit 1).</summary>
    public static int Check(string directory, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var log = new DebugLog();
        var store = new JsonPreferenceStore(directory, log, knownKeys: Transfer.SavedKeys);
        var level = store.GetInt("Level", 0);
        var money = store.GetInt("Money", 0);
        var fill = store.GetFloat("currentProcent", 0f);
        if (store.Problem is { } problem)
        {
            output.WriteLine("damaged: " + problem);
            return 1;
        }

        if (money != 7 * level || fill != level % 10 / 10f)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"damaged: level {level} with money {money} and fill {fill} is no state that was saved"));
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {level}"));
        return 0;
    }
}
