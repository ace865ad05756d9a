namespace Velquin.Game;

/// <summary>Row ids of the tip text table.</summary>
public enum TiplangEnum
{
    tipLang1 = 1,
    tipLang2 = 2,
    tipLang3 = 3,
    tipLang4 = 4,
    tipLang5 = 5,
    tipLang6 = 6,
    tipLang7 = 7,
    tipLang8 = 8,
    tipLang9 = 9,
    tipLang10 = 10,
}
