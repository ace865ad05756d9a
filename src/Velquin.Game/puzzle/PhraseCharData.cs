using System.Numerics;

namespace Velquin.Game;

/// <summary>One board cell of a level: its place, its character and the object that shows it.</summary>
public sealed class PhraseCharData
{
    public int tplId;
    public int row;
    public int column;
    public string charInfo = "";
    public Text? textInfo;
    public Transform? rectTran;
    public bool isFinish;
    public Vector3 finishWorldPos;
}
