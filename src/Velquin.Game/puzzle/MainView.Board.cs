using System.Globalization;
using Orlix;
using System.Numerics;

namespace Velquin.Game;

public sealed partial class MainView
{
    public const string kFrameIconPath = "UI/View/MainView/FrameIcon";

    /// <summary>Fills the pool of character objects and the list of board frames, each only once.</summary>
    public void SetupTempList()
    {
        if (m_TempList.Count == 0)
        {
            for (int i = 0; i < kMaxTempCount; i++)
            {
                var icon = UResources.InstantiateFromAB<GameObject>(kFrameIconPath, m_TempRoot, false);
                if (icon is null)
                {
                    Log.Error("MainView cannot make its character objects from {0}", kFrameIconPath);
                    // The same path would fail again, so the loop stops; objects already made stay
                    // in the pool, and a smaller pool limits how many cells BuildCells can place.
                    break;
                }
                icon.SetActive(false);
                m_TempList.Add(icon);
            }
        }
        if (m_KuanObjs.Count == 0 && m_StartPosTran is not null)
        {
            for (int i = 0; i < m_StartPosTran.childCount; i++)
            {
                // Child order matters: FrameAt reads this list row by row, so reordering the
                // children in the scene would put characters in the wrong places.
                m_KuanObjs.Add(m_StartPosTran.GetChild(i).gameObject);
            }
        }
    }

    /// <summary>The restart message: a new template at the same level number.</summary>
    public void StartLevel(object[] obj)
    {
        // A restart is accepted while the clock runs or after time has run out; in other states it
        // would start a level nobody is playing.
        if (!m_CanKeepTime && !_timedOut)
        {
            Log.Warning("MainView ignores a restart: no level is being played");
            return;
        }
        // Id 0 means no template in progress, so the StartLevel call below draws a new one. The
        // level number is stored under another key and stays as it is.
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 0);
        StartLevel();
    }

    /// <summary>Resumes the stored template, or draws a new one, lays out its cells and takes the blanks off the board.</summary>
    public void StartLevel()
    {
        _nextLevelWaits = false;
        m_LevelRoot?.SetActive(true);
        m_StartRoot?.SetActive(false);
        m_ShieldRoot?.SetActive(false);

        m_CurLevel = Prefs.GetInt(LocalPrefsConfig.kCurLevel, 0);
        m_CurTplId = Prefs.GetInt(LocalPrefsConfig.kCurTplId, 0);
        if (m_LevelName is not null)
        {
            var pattern = ConfigUtility.GetTiplangData(kLevelNameTipId)?.glValue ?? "{0}";
            m_LevelName.text = string.Format(CultureInfo.InvariantCulture, pattern, m_CurLevel);
        }
        ShowMoney();

        m_CanKeepTime = true;
        _timedOut = false;
        m_TimeCounter = kTime;
        SetTimeBar(1);

        var template = m_CurTplId == 0 ? null : ConfigUtility.GetPhraseData(m_CurTplId);
        if (template is null)
        {
            // Nothing in progress, or a stored id the table no longer holds: play a freshly drawn template.
            m_CurTplId = DrawTemplateId();
            template = m_CurTplId == 0 ? null : ConfigUtility.GetPhraseData(m_CurTplId);
        }
        if (template is null)
        {
            Log.Error("MainView has no level template to play");
            m_CanKeepTime = false;
            ShowStartFace();
            return;
        }
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, m_CurTplId);

        ClearBoard();
        CentreOnBoard(template);
        BuildCells(template);
        ChooseBlanks(template);
        foreach (var cell in m_PhraseCharDatas)
        {
            var listener = UGUIEventListener.Get(cell.rectTran!.gameObject);
            listener.onBeginDrag = IconBeginDrag;
            listener.onDrag = IconDrag;
            listener.onUp = IconUp;
        }
    }

    /// <summary>
    /// A template id drawn from the phrase table in its row order; the last id is never drawn. 0 when the table
    /// holds no template.
    /// </summary>
    private static int DrawTemplateId()
    {
        var rows = ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Phrase);
        if (rows is null)
        {
            return 0;
        }
        var ids = new List<int>(rows.Count);
        foreach (var id in rows.Keys)
        {
            // Id 0 stands for "no template" in StartLevel, so only positive ids may be drawn.
            if (id > 0)
            {
                ids.Add(id);
            }
        }
        // The upper bound is excluded: with ids 3, 5 and 9 the call is Range(0, 2), giving index 0
        // or 1, so 3 or 5.
        return ids.Count == 0 ? 0 : ids[GameRandom.Range(0, ids.Count - 1)];
    }

    private void ClearBoard()
    {
        foreach (var cell in m_PhraseCharDatas)
        {
            var go = cell.rectTran!.gameObject;
            Land(go);
            // Blanks may still hang under a tray slot, so each object is moved back under the
            // pool's root whatever its parent was.
            cell.rectTran.SetParent(m_TempRoot, false);
            go.SetActive(false);
            m_TempList.Add(go);
        }
        m_PhraseCharDatas.Clear();
        foreach (var frame in m_KuanObjs)
        {
            // Frames start hidden; ChooseBlanks shows only those whose character was taken away.
            frame.SetActive(false);
        }
    }

    /// <summary>
    /// Shifts the frames and the characters together so that the cells the template uses sit in the middle of the
    /// board, whichever corner of the grid they were laid in.
    /// </summary>
    private void CentreOnBoard(PhraseData template)
    {
        int top = kMaxRow, bottom = 1, left = kMaxColumn, right = 1;
        foreach (var entry in template.content.Split('|'))
        {
            if (!TryParseEntry(entry, out bool horizontal, out int row, out int column, out string characters))
            {
                continue;
            }
            int last = new StringInfo(characters).LengthInTextElements - 1;
            top = Math.Min(top, row);
            left = Math.Min(left, column);
            bottom = Math.Max(bottom, Math.Min(kMaxRow, horizontal ? row : row + last));
            right = Math.Max(right, Math.Min(kMaxColumn, horizontal ? column + last : column));
        }
        var offset = top > bottom || left > right
            ? Vector3.Zero
            : new Vector3(((kMaxColumn + 1) / 2f - (left + right) / 2f) * kCellWidth, ((top + bottom) / 2f - (kMaxRow + 1) / 2f) * kCellHeight, 0);
        if (m_StartPosTran is not null)
        {
            m_StartPosTran.localPosition = offset;
        }
        if (m_ImageRoot is not null)
        {
            m_ImageRoot.localPosition = offset;
        }
    }

    private void BuildCells(PhraseData template)
    {
        foreach (var entry in template.content.Split('|'))
        {
            if (!TryParseEntry(entry, out bool horizontal, out int startRow, out int startColumn, out string characters))
            {
                Log.Error("phrase template {0} has a bad entry \"{1}\"", template.id, entry);
                // A bad entry costs only itself; the template's other entries are still built.
                continue;
            }
            // Walks text elements and not chars, so a character stored as a surrogate pair or with
            // combining marks fills one cell.
            var chars = StringInfo.GetTextElementEnumerator(characters);
            for (int j = 0; chars.MoveNext(); j++)
            {
                int row = horizontal ? startRow : startRow + j;
                int column = horizontal ? startColumn + j : startColumn;
                if (row > kMaxRow || column > kMaxColumn)
                {
                    Log.Error("phrase template {0} runs off the board at row {1}, column {2}", template.id, row, column);
                    break;
                }
                // Where two entries cross, the first one's cell is kept and no second object is
                // used. The characters are not compared, so the first entry's wins.
                if (m_PhraseCharDatas.Exists(c => c.row == row && c.column == column))
                {
                    continue;
                }
                var frame = FrameAt(row, column);
                if (m_TempList.Count == 0 || frame is null)
                {
                    Log.Error("MainView has no character object or frame for row {0}, column {1}", row, column);
                    // Ends the whole layout, not just this entry; cells already placed stay and
                    // the level goes on with them.
                    return;
                }
                AddCell(template.id, row, column, chars.GetTextElement(), frame);
            }
        }
    }

    private void AddCell(int tplId, int row, int column, string character, GameObject frame)
    {
        var go = m_TempList[0];
        m_TempList.RemoveAt(0);
        go.SetActive(true);
        var cell = new PhraseCharData
        {
            tplId = tplId,
            row = row,
            column = column,
            charInfo = character,
            textInfo = go.GetComponentInChildren<Text>(true),
            rectTran = go.transform,
        };
        go.transform.SetParent(m_ImageRoot, false);
        if (cell.textInfo is not null)
        {
            cell.textInfo.text = character;
        }
        // Set after SetParent, which with false keeps the local position and so can shift the
        // object in the world. The same world position is kept in finishWorldPos as the cell's
        // home.
        go.transform.position = frame.transform.position;
        cell.finishWorldPos = frame.transform.position;
        cell.isFinish = true;
        m_PhraseCharDatas.Add(cell);
    }

    /// <summary>
    /// Takes the template's blanks off the board into the tray. The last cell made stays on the board; a template
    /// asking for more blanks than that, or than the tray holds, gets as many as fit.
    /// </summary>
    private void ChooseBlanks(PhraseData template)
    {
        int cellCount = m_PhraseCharDatas.Count;
        // Five cells give Max(4, 1) = 4, leaving the last one out. A single cell gives Max(0, 1) =
        // 1, so it can be blanked after all, and no cells give 0.
        int drawable = Math.Max(cellCount - 1, Math.Min(cellCount, 1));
        // For example, 8 blanks asked for with 5 cells and 6 tray slots give Min(Min(8, 4), 6) =
        // 4.
        int blanks = Math.Min(Math.Min(template.slatNum, drawable), m_SelectedRoots.Length);
        if (blanks < template.slatNum)
        {
            Log.Warning("phrase template {0} asks for {1} blanks; {2} fit", template.id, template.slatNum, blanks);
        }
        for (int i = 0; i < blanks; i++)
        {
            var cell = DrawBoardCell(drawable);
            // Cleared at once, so the next DrawBoardCell call no longer counts this cell and
            // cannot draw it twice.
            cell.isFinish = false;
            cell.rectTran!.SetParent(m_SelectedRoots[i], false);
            cell.rectTran.localPosition = Vector3.Zero;
            FrameAt(cell.row, cell.column)?.SetActive(true);
        }
    }

    /// <summary>
    /// A cell drawn uniformly among the first <paramref name="drawable"/> cells still on the board: the same odds as
    /// drawing again whenever a blank comes up, without the open-ended loop.
    /// </summary>
    private PhraseCharData DrawBoardCell(int drawable)
    {
        int onBoard = 0;
        for (int k = 0; k < drawable; k++)
        {
            if (m_PhraseCharDatas[k].isFinish)
            {
                onBoard++;
            }
        }
        int pick = GameRandom.Range(0, onBoard);
        for (int k = 0; k < drawable; k++)
        {
            // The pick is counted down only on cells still on the board, since && skips the
            // decrement for the others. With four drawable cells, the second already blanked and a
            // pick of 1, the first cell lowers it to 0, the second is passed over and the third is
            // returned.
            if (m_PhraseCharDatas[k].isFinish && pick-- == 0)
            {
                return m_PhraseCharDatas[k];
            }
        }
        // ChooseBlanks makes at most as many draws as there are drawable cells, so at least one is
        // left at each of its calls.
        throw new InvalidOperationException("no board cell left to blank");
    }

    private GameObject? FrameAt(int row, int column)
    {
        // Rows and columns count from 1: row 1, column 1 is index 0, and row 2, column 1 is index
        // kMaxColumn. A column past kMaxColumn would land in the next row, so BuildCells checks
        // the limits first.
        int index = (row - 1) * kMaxColumn + (column - 1);
        return index >= 0 && index < m_KuanObjs.Count ? m_KuanObjs[index] : null;
    }

    /// <summary>Reads "direction,start cell,characters"; the start cell counts row by row from 1 to 20.</summary>
    public static bool TryParseEntry(string entry, out bool horizontal, out int startRow, out int startColumn, out string characters)
    {
        horizontal = false;
        startRow = startColumn = 0;
        characters = "";
        var fields = entry.Split(',');
        // Exactly three fields are required, so the characters themselves cannot contain a comma.
        if (fields.Length != 3
            || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int direction)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int start)
            || start < 1 || start > kMaxRow * kMaxColumn)
        {
            return false;
        }
        // Only 1 means horizontal; any other integer is read as vertical.
        horizontal = direction == 1;
        // A remainder of 0 marks the last column of a row. If kMaxColumn were 5, start 11 would
        // give q = 2, r = 1, so row 3, column 1, while start 10 would give q = 2, r = 0, so row 2,
        // column 5.
        int r = start % kMaxColumn;
        int q = start / kMaxColumn;
        startRow = r != 0 ? q + 1 : q;
        startColumn = r != 0 ? r : kMaxColumn;
        characters = fields[2];
        return true;
    }
}
