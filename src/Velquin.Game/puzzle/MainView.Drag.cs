using System.Collections;
using System.Numerics;

namespace Velquin.Game;

public sealed partial class MainView
{
    /// <summary>The cell shown by <paramref name="go"/>; the last one when several are, null when none is.</summary>
    public PhraseCharData? GetImageData(GameObject go)
    {
        PhraseCharData? found = null;
        foreach (var cell in m_PhraseCharDatas)
        {
            if (cell.rectTran == go.transform)
            {
                found = cell;
            }
        }
        return found;
    }

    public void IconBeginDrag(GameObject go, PointerEventData data)
    {
        if (GetImageData(go) is { isFinish: false } && m_CanKeepTime)
        {
            Lift(go);
        }
        FollowPointer(go, data);
    }

    public void IconDrag(GameObject go, PointerEventData data) => FollowPointer(go, data);

    // Left unwired on purpose: the end of a drag comes after the release and must not move a rejected candidate.
    public void IconEndDrag(GameObject go, PointerEventData data) => FollowPointer(go, data);

    /// <summary>
    /// Lifting the finger: a candidate close enough to its own frame, or to the frame of another candidate with the
    /// same character, snaps in; any other goes back to its slot.
    /// </summary>
    public void IconUp(GameObject go, PointerEventData data)
    {
        var cell = GetImageData(go);
        if (cell is null || cell.isFinish)
        {
            return;
        }
        Land(go);
        // A level that has ended (time out, success) takes no more characters: this one goes back to its slot.
        if (!m_CanKeepTime)
        {
            go.transform.localPosition = Vector3.Zero;
            return;
        }
        MoveToPointer(go, data);
        if (!TakeDropTarget(cell, go.transform.position))
        {
            ShakeBack(go);
            return;
        }
        go.transform.SetParent(m_ImageRoot, false);
        go.transform.position = cell.finishWorldPos;
        cell.isFinish = true;
        PlaySound(UiConfig.sPlaceSoundPath);
        GlowCompletedIdioms(cell);
        if (m_PhraseCharDatas.TrueForAll(c => c.isFinish))
        {
            OnLevelSolved();
        }
    }

    /// <summary>
    /// Whether a candidate let go at <paramref name="at"/> lands. Two blanks wanting the same character look alike
    /// to the player, so a candidate dropped on the other one's frame takes it, and the other takes this one's.
    /// </summary>
    private bool TakeDropTarget(PhraseCharData cell, Vector3 at)
    {
        if (Vector3.Distance(at, cell.finishWorldPos) <= kRange)
        {
            return true;
        }
        foreach (var other in m_PhraseCharDatas)
        {
            if (other != cell && !other.isFinish && other.charInfo == cell.charInfo && Vector3.Distance(at, other.finishWorldPos) <= kRange)
            {
                (cell.finishWorldPos, other.finishWorldPos) = (other.finishWorldPos, cell.finishWorldPos);
                (cell.row, other.row) = (other.row, cell.row);
                (cell.column, other.column) = (other.column, cell.column);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The level is won and stored at once; the board celebrates for a moment (input held) before the success
    /// screen covers it.
    /// </summary>
    private void OnLevelSolved()
    {
        m_CanKeepTime = false;
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 0);
        Prefs.SetInt(LocalPrefsConfig.kCurLevel, m_CurLevel + 1);
        ScreenManager.instance.Lock(false);
        _celebrating = true;
        StartCoroutine(CelebrateThenShowSuccess());
    }

    // A view put away mid-celebration stops its timed steps: the input it held must not stay held.
    protected override void OnDisable()
    {
        if (_celebrating)
        {
            _celebrating = false;
            ScreenManager.instance.UnLock();
        }
    }

    private IEnumerator CelebrateThenShowSuccess()
    {
        var idioms = CompletedIdioms();
        float step = idioms.Count == 0 ? 0 : Math.Min(kCelebrateStepSeconds, kCelebrateLightingSeconds / idioms.Count);
        foreach (var cells in idioms)
        {
            cells.ForEach(Celebrate);
            yield return new WaitForSeconds(step);
        }
        yield return new WaitForSeconds(kCelebrationSeconds - step * idioms.Count);
        _celebrating = false;
        ScreenManager.instance.UnLock();
        ShowOtherView(ViewType.SuccessView);
        ShowStartFace();
        _nextLevelWaits = true;
    }

    private void FollowPointer(GameObject go, PointerEventData data)
    {
        var cell = GetImageData(go);
        if (cell is null || cell.isFinish)
        {
            return;
        }
        MoveToPointer(go, data);
    }

    private static void MoveToPointer(GameObject go, PointerEventData data)
    {
        var pointer = data.worldPosition;
        go.transform.position = new Vector3(pointer.X, pointer.Y, go.transform.position.Z);
    }
}
