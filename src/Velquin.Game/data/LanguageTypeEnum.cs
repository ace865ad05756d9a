/*
 * Numbers the UI languages; LanguageManager writes the number to the preferences.
 */
namespace Velquin.Game;

public enum LanguageTypeEnum
{
    UNKNOW = -1,
    CN = 1,
    JP = 2,
    EN = 3,
}
