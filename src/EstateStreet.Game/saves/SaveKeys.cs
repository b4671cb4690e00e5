using System.Text.Json;
using EstateStreet.Achievements;
using EstateStreet.Boosters;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Estates;
using EstateStreet.Managers;

namespace EstateStreet.Saves;

/// <summary>
/// What an import checks of the stored keys the game knows, and what it never takes from a file. A key missing from
/// <see cref="Shapes"/> is carried as it stands. A feature with a stored list of its own adds a line here.
/// </summary>
public static class SaveKeys
{
    /// <summary>Stay as they are on this machine through an import or a restore: the gem changes not yet sent are this machine's.</summary>
    public static readonly IReadOnlyCollection<string> KeptOnMachine = [GemOutbox.OutboxKey, GemOutbox.OutboxKey + GameManager.UnreadableSuffix];

    /// <summary>Known key → the kind it is stored as and what is wrong with a text value (null when the game reads it).</summary>
    public static readonly IReadOnlyDictionary<string, (string Kind, Func<string, string?>? Check)> Shapes = new Dictionary<string, (string, Func<string, string?>?)>(StringComparer.Ordinal)
    {
        [HouseController.BuildingDatasKey] = ("text", text => List<Buiding?>(text)),
        [ManagersController.ManagerDatasKey] = ("text", text => List<Manager?>(text)),
        [BoosterBoard.LevelBossterKey] = ("text", text => List<int>(text)),
        [Achievements.Achievements.AchievesDatasKey] = ("text", text => List<Achieves?>(text)),
        [GameManager.CurrentLevelKey] = ("int", null),
        [HouseController.FloorCountKey] = ("int", null),
        [GameManager.TotalCoinsKey] = ("text", text => text.Length > 0 && text.All(char.IsAsciiDigit) ? null : $"\"{Clip(text)}\" is not a whole number of coins"),
    };

    public static bool IsKnown(string key) => Shapes.ContainsKey(key);

    /// <summary>What is wrong with a known key's value, or null when the game reads it as it is.</summary>
    public static string? Check(string key, string kind, string? text)
    {
        if (!Shapes.TryGetValue(key, out var shape))
        {
            return null;
        }

        if (kind != shape.Kind)
        {
            return $"it is stored as {kind}, and the game keeps it as {shape.Kind}";
        }

        return text is null || shape.Check is null ? null : shape.Check(text);
    }

    private static string? List<T>(string text)
    {
        try
        {
            return JsonHelper.FromJsonOrNull<T>(text) is null ? "the list has no \"Items\"" : null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private static string Clip(string text) => text.Length <= 30 ? text : text[..27] + "...";
}
