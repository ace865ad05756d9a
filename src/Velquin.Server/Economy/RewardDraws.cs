/*
 * Draws reward amounts from the cryptographic random generator: evenly between two bounds for
 * video and saving pot coins, by weight for turntable prizes.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;

namespace Velquin.Server.Economy;

/// <summary>The random amounts of the economy, drawn within the configured bounds and table.</summary>
public sealed class RewardDraws(IOptions<RewardOptions> reward, IOptions<TurntableOptions> turntable)
{
    public int VideoCoins() => Between(reward.Value.VideoCoinsMin, reward.Value.VideoCoinsMax);

    public int SavingPotDrop() => Between(reward.Value.SavingPotDropMin, reward.Value.SavingPotDropMax);

    public int TurntablePrize()
    {
        var prizes = turntable.Value.Prizes;
        // Weights 5, 3 and 2 give a ticket from 0 to 9. Ticket 6 is not below 5, so it drops to 1,
        // which is below 3 and picks the second prize. The weights must add up to more than zero,
        // or GetInt32 throws.
        var ticket = RandomNumberGenerator.GetInt32(prizes.Sum(p => p.Weight));
        foreach (var prize in prizes)
        {
            if (ticket < prize.Weight)
            {
                return prize.Coins;
            }
            ticket -= prize.Weight;
        }
        return prizes[^1].Coins;
    }

    /// <summary>
    /// The upper bound of GetInt32 is exclusive, so the + 1 makes max itself possible.
    /// </summary>
    private static int Between(int min, int max) => RandomNumberGenerator.GetInt32(min, max + 1);
}
