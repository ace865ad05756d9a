using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>The turntable's published odds: each prize's share of the draws, from the server's prize table.</summary>
public static class TurntableOdds
{
    public const int kOddsLineTipRow = 69;

    /// <summary>The optional "turntableOdds" member: objects of "coins" and "weight"; none when the server omits it.</summary>
    public static List<(int coins, int weight)> Read(JsonObject answer)
    {
        if (!AnswerReader.Has(answer, AnswerMembers.TurntableOdds))
        {
            return [];
        }
        var odds = new List<(int coins, int weight)>();
        foreach (var element in AnswerReader.Array(answer, AnswerMembers.TurntableOdds))
        {
            var prize = element as JsonObject ?? throw new InvalidDataException("a turntable prize's odds are not an object");
            int weight = AnswerReader.Int(prize, AnswerMembers.Weight);
            if (weight < 0)
            {
                throw new InvalidDataException("a turntable prize has a negative weight");
            }
            odds.Add((AnswerReader.Int(prize, AnswerMembers.Coins), weight));
        }
        return odds;
    }

    /// <summary>One line a prize, "500金币：20%", in the server's order; empty when there is nothing to publish.</summary>
    public static List<string> Lines(List<(int coins, int weight)> odds)
    {
        long total = odds.Sum(o => (long)o.weight);
        if (total <= 0)
        {
            return [];
        }
        return [.. odds.Select(o => ResultScreen.FormatTip(kOddsLineTipRow, o.coins, 100.0 * o.weight / total) ?? "")];
    }
}
