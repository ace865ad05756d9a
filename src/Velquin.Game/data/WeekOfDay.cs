/*
 * Numbers weekdays from Monday 1 to Sunday 7; System.DayOfWeek has Sunday 0.
 */
namespace Velquin.Game;

public enum WeekOfDay
{
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturady = 6,
    Sunday = 7,
}
