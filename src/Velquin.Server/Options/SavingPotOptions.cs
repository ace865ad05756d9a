namespace Velquin.Server.Options;

/// <summary>The savings pot, bound from "SavingPot".</summary>
public sealed class SavingPotOptions
{
    public const string Section = "SavingPot";

    public int CollectionsPerDay { get; set; } = 1;
}
