/*
 * Holds tweens in a list that only Advance shrinks: kills merely make a tween inactive, and the
 * next pass that notices it removes it.
 */
namespace Velquin.Engine.Tweening;

/// <summary>The live tweens of one host, advanced once per frame; tweens made during the pass start next frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public int activeCount
    {
        get
        {
            int count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.isActive)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Advance(float scaledDelta, float unscaledDelta)
    {
        // Fixed up front, as completion callbacks may add tweens while the loop runs.
        int count = _tweens.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            tween.Advance(scaledDelta, unscaledDelta);
            // A tween killed by a later one's callback is missed here but noticed next pass.
            anyEnded |= !tween.isActive;
        }
        if (anyEnded)
        {
            _tweens.RemoveAll(static t => !t.isActive);
        }
    }

    public int Kill(object target, bool complete)
    {
        int killed = 0;
        // A completion callback may start or kill tweens, so walk a snapshot.
        foreach (var tween in _tweens.ToArray())
        {
            // Activity is tested at each step because an earlier callback may already have ended
            // this tween, which then isn't counted.
            if (tween.isActive && Equals(tween.target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete)
    {
        int killed = 0;
        // Tweens started by completion callbacks aren't in this snapshot and stay alive.
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.isActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }
        return killed;
    }
}
