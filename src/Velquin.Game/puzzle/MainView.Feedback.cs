using System.Globalization;
using System.Numerics;

namespace Velquin.Game;

/// <summary>What the level screen shows of the player's moves and of the clock, beside the rules of the level.</summary>
public sealed partial class MainView
{
    private const float kLiftScale = 1.18f;
    private const float kLiftSeconds = 0.08f;
    public const float kShakeSeconds = 0.3f;
    public const float kReturnSeconds = 0.15f;
    private const float kShakeDistance = 16f;
    private const int kShakeSwings = 4;
    private const float kGlowSeconds = 0.9f;
    /// <summary>From the last character placed to the success screen.</summary>
    public const float kCelebrationSeconds = 0.85f;
    private const float kCelebrateStepSeconds = 0.15f;
    private const float kCelebrateLightingSeconds = 0.45f;
    private const float kCelebratePop = 1.15f;
    private const int kWarnSeconds = 5;
    private const string kLiftShadowName = "Shadow";
    private const string kLiftFaceName = "Lift";
    private const string kGlowName = "Glow";
    private const string kWrongName = "Wrong";
    private const int kSecondsTipRow = 25;

    /// <summary>The seconds left, written on the time bar.</summary>
    public Text? m_TimeText;

    /// <summary>The red fill laid over the time bar's own for the last seconds.</summary>
    public GameObject? m_TimeLowFill;

    /// <summary>Picks a candidate up: bigger, with a shadow under it, above the tray.</summary>
    private static void Lift(GameObject go)
    {
        ClearWrongMark(go);
        SetLiftParts(go, true);
        Tweens.Kill(go.transform);
        go.transform.DOScale(kLiftScale, kLiftSeconds).SetTarget(go.transform);
        PlaySound(UiConfig.sPickSoundPath);
    }

    /// <summary>Puts a candidate down at its normal size, whatever became of the drop.</summary>
    private static void Land(GameObject go)
    {
        ClearWrongMark(go);
        SetLiftParts(go, false);
        Tweens.Kill(go.transform);
        go.transform.localScale = Vector3.One;
    }

    /// <summary>
    /// A wrong drop: the candidate shakes, marked red, where it was let go, then slides back to the centre of its
    /// tray slot, so the player sees which character was refused and where it went.
    /// </summary>
    private static void ShakeBack(GameObject go)
    {
        PlaySound(UiConfig.sErrorSoundPath);
        var transform = go.transform;
        var dropped = transform.localPosition;
        SetWrongMark(go, true);
        float progress = 0;
        Tweens.To(() => progress, value =>
            {
                progress = value;
                float swing = MathF.Sin(value * kShakeSwings * 2 * MathF.PI) * (1 - 0.5f * value) * kShakeDistance;
                transform.localPosition = dropped + new Vector3(swing, 0, 0);
            }, 1f, kShakeSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(transform)
            .OnComplete(() =>
            {
                transform.localPosition = dropped;
                transform.DOLocalMove(Vector3.Zero, kReturnSeconds)
                    .SetEase(Ease.OutQuad)
                    .OnComplete(() =>
                    {
                        transform.localPosition = Vector3.Zero;
                        SetWrongMark(go, false);
                    });
            });
    }

    private static void SetLiftParts(GameObject go, bool lifted)
    {
        go.transform.Find(kLiftShadowName)?.gameObject.SetActive(lifted);
        go.transform.Find(kLiftFaceName)?.gameObject.SetActive(lifted);
    }

    private static void ClearWrongMark(GameObject go) => SetWrongMark(go, false);

    /// <summary>The red face of a refused candidate, under its character.</summary>
    private static void SetWrongMark(GameObject go, bool wrong) => go.transform.Find(kWrongName)?.gameObject.SetActive(wrong);

    private static void PlaySound(string path) => PlayButtonSound.playSound(path, false, 1.0f, -1, false);

    /// <summary>Lights up every idiom of the template that the cell just placed has completed.</summary>
    private void GlowCompletedIdioms(PhraseCharData placed)
    {
        var template = ConfigUtility.GetPhraseData(m_CurTplId);
        if (template is null)
        {
            return;
        }
        foreach (var entry in template.content.Split('|'))
        {
            var cells = IdiomCells(entry);
            if (cells.Contains(placed) && cells.TrueForAll(c => c.isFinish))
            {
                cells.ForEach(Celebrate);
            }
        }
    }

    /// <summary>The cells of each idiom of the template, in the template's order.</summary>
    private List<List<PhraseCharData>> CompletedIdioms()
    {
        var template = ConfigUtility.GetPhraseData(m_CurTplId);
        return template is null ? [] : [.. template.content.Split('|').Select(IdiomCells).Where(cells => cells.Count > 0)];
    }

    /// <summary>One cell's part of the celebration: it lights up and pops.</summary>
    private static void Celebrate(PhraseCharData cell)
    {
        Glow(cell);
        var transform = cell.rectTran;
        if (transform is null)
        {
            return;
        }
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        transform.DOScale(kCelebratePop, kCelebrateStepSeconds).SetTarget(transform)
            .OnComplete(() => transform.DOScale(1f, 0.2f).SetTarget(transform));
    }

    /// <summary>The cells of one template entry, as far as they were laid on the board.</summary>
    private List<PhraseCharData> IdiomCells(string entry)
    {
        var cells = new List<PhraseCharData>();
        if (!TryParseEntry(entry, out bool horizontal, out int row, out int column, out string characters))
        {
            return cells;
        }
        int length = new StringInfo(characters).LengthInTextElements;
        for (int j = 0; j < length; j++)
        {
            int r = horizontal ? row : row + j;
            int c = horizontal ? column + j : column;
            var cell = m_PhraseCharDatas.Find(d => d.row == r && d.column == c);
            if (cell is not null)
            {
                cells.Add(cell);
            }
        }
        return cells;
    }

    private static void Glow(PhraseCharData cell)
    {
        var glow = cell.rectTran?.Find(kGlowName)?.GetComponent<Image>();
        if (glow is null)
        {
            return;
        }
        var color = glow.color;
        glow.gameObject.SetActive(true);
        Tweens.Kill(glow);
        float shine = 1;
        Tweens.To(() => shine, value =>
            {
                shine = value;
                glow.color = color with { a = (byte)(255 * MathF.Sin(value * MathF.PI)) };
            }, 0f, kGlowSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(glow)
            .OnComplete(() =>
            {
                glow.color = color;
                glow.gameObject.SetActive(false);
            });
    }

    /// <summary>The seconds left on the bar; for the last few the bar turns red and the number beats each second.</summary>
    private void ShowTimeLeft()
    {
        int seconds = (int)MathF.Ceiling(MathF.Max(0, m_TimeCounter));
        bool warn = m_CanKeepTime && seconds <= kWarnSeconds;
        m_TimeLowFill?.SetActive(warn);
        if (m_TimeText is null)
        {
            return;
        }
        var pattern = ConfigUtility.GetTiplangData(kSecondsTipRow)?.glValue ?? "{0}";
        m_TimeText.text = string.Format(CultureInfo.InvariantCulture, pattern, seconds);
        var label = m_TimeText.transform;
        Tweens.Kill(label);
        label.localScale = Vector3.One;
        if (warn)
        {
            label.DOScale(1.35f, 0.15f).SetTarget(label).OnComplete(() => label.DOScale(1f, 0.25f).SetTarget(label));
        }
    }
}
