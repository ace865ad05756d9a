using System.Reflection;
using Velquin.Game;

namespace Velquin.Testing;

/// <summary>The game's plain singletons live for the process; each test starts from new ones.</summary>
internal static class GameSingletons
{
    public static void Reset()
    {
        foreach (var type in typeof(Singleton<>).Assembly.GetTypes())
        {
            for (var t = type.BaseType; t is not null; t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Singleton<>))
                {
                    t.GetField("s_instance", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, null);
                    break;
                }
            }
        }
        // An advert a test left on screen would hold every later test's adverts and gates.
        PangleAdGlue.Reset();
    }
}
