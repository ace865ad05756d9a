using Velquin.Engine.Frame;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Bundles;

/// <summary>Completes an operation at the start of the first later frame on which its background work is ready.</summary>
internal static class FrameCompletion
{
    public static void When(AsyncOperation operation, Func<bool> ready, Action finish) =>
        EngineHost.Require().Deferred.Add(operation, () => Check(operation, ready, finish));

    private static bool Check(AsyncOperation operation, Func<bool> ready, Action finish)
    {
        if (!ready())
        {
            // Not ready: look again on the next frame.
            When(operation, ready, finish);
            return false;
        }
        finish();
        return true;
    }
}
