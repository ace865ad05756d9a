namespace Velquin.Game;

/// <summary>
/// Runs a step once no advert is on screen any more. The SDK reports a video watched to the end while the advert
/// still covers the game, and what follows (a reward, a refusal, a spin) must be seen, not hidden under it.
/// </summary>
public static class AfterAdvert
{
    public static void Run(Action step)
    {
        if (!PangleAdManager.anyAdOnScreen)
        {
            step();
            return;
        }
        var updates = UpdateMgr.instance;
        bool done = false;
        void WaitForClose()
        {
            // The removal takes effect after the pass, so the flag keeps the step from running twice.
            if (done || PangleAdManager.anyAdOnScreen)
            {
                return;
            }
            done = true;
            updates.RemoveUpdateAction(WaitForClose);
            step();
        }
        updates.RegisterUpdateAction(WaitForClose, false);
    }
}
