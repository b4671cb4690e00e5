/*
 * Feeds damaged or extreme values, one key at a time, into an otherwise valid save and starts the
 * game scene on it. Values lists the cases, and the single test writes each over the good save,
 * runs the street for eight seconds and looks for exceptions, income and the preserved original.
 * The settings object is shared with the running game, so the test can read there what the game
 * set aside.
 */
using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Scenes;

/// <summary>Hand-edited saves: the street opens and earns whatever a key holds, and what it could not use is kept aside.</summary>
public class HostileSaveTests
{
    /// <summary>
    /// A valid save of one level 1 estate in slot (0, 0), which provides the income whenever the
    /// tested key is a different one.
    /// </summary>
    private const string Estate = "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}}]}]}";

    /// <summary>
    /// Pairs of values mark the accepted ranges from outside: 0 and 801 for the level, 0 and 11 for
    /// the floors. The last flag is false only where the estates themselves cannot be read, so
    /// nothing is left to earn. Some rows mix a bad estate with a good one, and the good one must
    /// still earn.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> Values()
    {
        var data = new TheoryData<string, string, string, bool, bool>
        {
            // key, kind, hostile value, whether the original must be kept aside, whether an estate is left to earn
            { "tutorial1", "int", "1", false, true },
            { "currentLevel", "int", "-5", true, true },
            { "currentLevel", "int", "0", true, true },
            { "currentLevel", "int", "-2147483648", true, true },
            { "currentLevel", "int", "2147483647", true, true },
            { "currentLevel", "int", "801", true, true },
            { "floorCount", "int", "-1", true, true },
            { "floorCount", "int", "0", true, true },
            { "floorCount", "int", "2147483647", true, true },
            { "floorCount", "int", "11", true, true },
            { "volumeMusic", "float", "NaN", true, true },
            { "volumeMusic", "float", "-Infinity", true, true },
            { "volumeFX", "float", "Infinity", true, true },
            { "volumeFX", "float", "-1", true, true },
            { "totalCoins", "text", "-5", true, true },
            { "totalCoins", "text", "1e5", true, true },
            { "totalGems", "text", "lots", false, true }, // shown as it stands, never summed or written
            { "totalLevelProcess", "text", "-1", true, true },
            { "lastTimeEarn", "text", "never", true, true },
            { "lastTimeEarn", "text", "-99999999999999999999", true, true },
            { "lastUtilitiesBills", "text", "soon", true, true },
            { "levelBosster", "text", "{\"Items\":[-5,2147483647,-2147483648]}", true, true },
            { "levelBosster", "text", "{\"a\":1}", true, true },
            { "levelBosster", "text", "{\"Items\":[1]}", true, true },
            { "managerDatas", "text", "{\"Items\":[{\"CurrentLevel\":-7,\"areHired\":true},{\"CurrentLevel\":2147483647,\"areHired\":true}]}", true, true },
            { "managerDatas", "text", "5", true, true },
            { "managerDatas", "text", "{\"a\":1}", true, true },
            { "managerDatas", "text", "[{\"CurrentLevel\":1}]", true, true },
            { "managerDatas", "text", "{\"Items\":[{\"CurrentLevel\":\"x\"}]}", true, true },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":-2147483648,\"Position\":{\"x\":0,\"y\":0}}]}]}", true, true },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":2147483647,\"Position\":{\"x\":0,\"y\":0}}]}]}", true, true },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}},{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}}]}]}", true, true },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":1,\"Position\":{\"x\":1e39,\"y\":0}},{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}}]}]}", true, true },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":1,\"Position\":null},{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}}]}]}", true, true },
            { "buildingDatas", "text", "{\"buidingDatas\":[]}", true, false },
            { "buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":{\"CurrentLevel\":1}}]}", true, false },
        };

        // Twenty thousand estates of one type, all in the one slot.
        var many = string.Join(",", Enumerable.Repeat("{\"CurrentLevel\":1,\"Position\":{\"x\":0,\"y\":0}}", 20_000));
        // This case is added after the initialiser because its text is assembled in code. The
        // estates all claim one slot, so the street must cope with the surplus and still earn.
        data.Add("buildingDatas", "text", "{\"Items\":[{\"buidingDatas\":[" + many + "]}]}", true, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void The_street_opens_and_earns_whatever_a_key_holds_and_keeps_the_original_aside(string key, string kind, string value, bool keptAside, bool earns)
    {
        var settings = new MemorySettings();
        settings.SetInt("result_gdpr", 1);
        settings.SetString(GameManager.TotalCoinsKey, "1000");
        settings.SetString("buildingDatas", Estate);
        // The tested value is written last, over the good save, so a row for totalCoins or
        // buildingDatas replaces the valid entry set above. The kind picks the setter, so the
        // value is stored with the type named in the row.
        switch (kind)
        {
            case "int":
                settings.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
                break;
            case "float":
                settings.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
                break;
            default:
                settings.SetString(key, value);
                break;
        }

        settings.Save();
        using var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        // The balance is read after the first frame, when the scene has already dealt with a bad
        // stored one. The comparison therefore starts from the balance actually in play.
        var before = GameManager.Instance!.totalCoins;

        game.Host.RunFor(8);

        // Only log entries containing " threw" count as failures here, so other errors reported
        // about the bad value do not fail the test.
        var errors = game.Host.Errors.Where(e => e.Contains(" threw", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var after = GameManager.Instance!.totalCoins;
        // The earning check applies only to rows that leave an estate. Balances are decimal text,
        // so StringMath compares them, and equal balances fail.
        Assert.True(!earns || StringMath.isBigger(after, before), $"the street earned nothing: {before} → {after}\n" + string.Join("\n", game.Host.LogLines.Select(l => l.Text)));
        if (keptAside)
        {
            var aside = key + Settings.UnreadableSuffix;
            // The original must come back under the suffixed key with its own type. The fallbacks
            // 42 and "(none)" appear in no row, so a missing copy cannot pass for a kept one. The
            // "R" format writes a float such as NaN or -1 back in the spelling the row uses.
            var kept = kind switch
            {
                "int" => settings.GetInt(aside, 42).ToString(CultureInfo.InvariantCulture),
                "float" => settings.GetFloat(aside, 42f).ToString("R", CultureInfo.InvariantCulture),
                _ => settings.GetString(aside, "(none)"),
            };
            Assert.Equal(value, kept);
        }
    }
}
