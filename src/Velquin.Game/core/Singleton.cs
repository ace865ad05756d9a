namespace Velquin.Game;

/// <summary>
/// Process-wide single instance of a plain class, made on first use by its parameterless constructor and never
/// replaced or released.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? s_instance;

    public static T instance => s_instance ??= new T();
}
