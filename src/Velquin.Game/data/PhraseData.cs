namespace Velquin.Game;

/// <summary>A level template: the phrase layout of the board and how many characters start off the board.</summary>
public sealed class PhraseData : ConfigDataBase
{
    public string content = "";
    public int slatNum;
}
