namespace Velquin.Game;

/// <summary>The four data tables.</summary>
public enum ConfigTypeEnum
{
    Errorcode = 0,
    Gamearg = 1,
    Phrase = 2,
    Tiplang = 3,
}
