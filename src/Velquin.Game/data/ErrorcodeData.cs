/*
 * Holds one error code row; members absent from the JSON keep these defaults.
 */
namespace Velquin.Game;

public sealed class ErrorcodeData : ConfigDataBase
{
    public string code = "";
    public string message = "";
    public string info = "";
    public int purpose;
}
