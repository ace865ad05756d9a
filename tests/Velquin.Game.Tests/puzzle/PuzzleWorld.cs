using System.Numerics;
using System.Text;
using Velquin.Game.Tests.rewards;

namespace Velquin.Game.Tests.puzzle;

/// <summary>
/// The play view as the game scene opens it, on the shipped layouts and tables, with a pointer the test drives
/// in layout coordinates and a scripted advertising SDK.
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    public readonly ResultScreenWorld game = new();
    public readonly UserInfoManager user = UserInfoManager.instance;

    public PuzzleWorld()
    {
        MessageManager.instance.RegisterActionByMsgType(MsgType.NoticeMsg.ShowWindowDialog, boxes.Add);
        game.world.client!.InitManager();
        game.world.Step();
        view = (MainView)game.views.GetView(ViewType.MainView)!;
    }

    public MainView view { get; }

    /// <summary>The payloads of the dialog boxes asked for, in order.</summary>
    public List<object[]> boxes { get; } = [];

    /// <summary>Leaves the level with the back button, saying yes to the question.</summary>
    public void LeaveLevel()
    {
        Click(view.m_BackBtn!);
        ((Action)boxes[^1][2])();
    }

    /// <summary>Replaces the phrase table with these rows, in this order.</summary>
    public static void UsePhraseTable(params (int id, string content, int slatNum)[] rows)
    {
        var json = new StringBuilder("{\"dataList\":[");
        json.AppendJoin(',', rows.Select(r => $"{{\"id\":{r.id},\"content\":\"{r.content}\",\"slatNum\":{r.slatNum}}}"));
        json.Append("]}");
        ConfigManager.instance.Clear();
        ConfigManager.instance.Parse(new TextAsset("phrase", ".json", Encoding.UTF8.GetBytes(json.ToString())), ConfigTypeEnum.Phrase);
    }

    public void Click(GameObject target) => game.Click(target);

    public void Step(int frames = 1) => game.world.Step(frames);

    /// <summary>Lets whole seconds of game time pass, a frame at a time.</summary>
    public void Seconds(float seconds) => game.world.Step((int)Math.Round(seconds * 60));

    public bool IsShown(ViewType type) => game.views.GetView(type)?.gameObject.activeSelf == true;

    /// <summary>Asserts that a character stands on a board position, to within float rounding of the world matrix.</summary>
    public static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"at {actual}, expected {expected}");

    public List<PhraseCharData> Blanks() => view.m_PhraseCharDatas.Where(c => !c.isFinish).ToList();

    /// <summary>The layout point (y up) of a world point.</summary>
    public Vector2 LayoutPoint(Vector3 world)
    {
        var root = view.transform.root;
        var local = Vector3.Transform(world, root.worldToLocalMatrix);
        return new Vector2(local.X + game.ui.settings.ReferenceWidth / 2, local.Y + game.ui.settings.ReferenceHeight / 2);
    }

    /// <summary>Presses on an object, drags it in a few moves to a layout point and lets go there.</summary>
    public void Drag(Transform target, Vector2 to, bool release = true)
    {
        var from = LayoutPoint(target.position);
        game.ui.pointer.Press(from.X, from.Y);
        Step();
        for (int i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(from, to, i / 4f);
            game.ui.pointer.MoveTo(at.X, at.Y);
            Step();
        }
        if (!release)
        {
            return;
        }
        game.ui.pointer.Release(to.X, to.Y);
        Step();
    }

    /// <summary>Drags every candidate onto its own frame and lets the celebration run until the success screen.</summary>
    public void SolveLevel()
    {
        foreach (var cell in Blanks())
        {
            Drag(cell.rectTran!, LayoutPoint(cell.finishWorldPos));
        }
        Seconds(MainView.kCelebrationSeconds + 0.05f);
    }

    public void Dispose() => game.Dispose();
}
