namespace Velquin.Server.Options;

/// <summary>The lucky turntable, bound from "Turntable".</summary>
public sealed class TurntableOptions
{
    public const string Section = "Turntable";

    public int DrawsPerDay { get; set; } = 5;
    public List<TurntablePrize> Prizes { get; set; } = [];
}

/// <summary>One prize of the wheel and its relative chance.</summary>
public sealed class TurntablePrize
{
    public int Coins { get; set; }
    public int Weight { get; set; }
}
