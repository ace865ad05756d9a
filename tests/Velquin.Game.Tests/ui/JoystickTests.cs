/*
 * Exercises the on-screen joystick by pressing and moving a pointer over a touch area and
 * comparing where pad and thumb end up. The constructor builds the area once for the tests, and
 * its three event handlers write into one list of reports, so the order and number of events can
 * be checked along with their values. Pointer calls take effect during a following Frame, after
 * that frame's updates. The tests cover the fixed and the moving mode, fading, a cube steered by
 * the joystick and an incomplete layout.
 */
using System.Globalization;
using System.Numerics;
using Orlix.Ui.Joystick;

namespace Velquin.Game.Tests.ui;

public class JoystickTests : IDisposable
{
    // A 400 × 400 touch area centred on layout (360, 400), its pad (radius 100) and thumb resting at local (-50, -50).
    private static readonly Vector2 s_areaCentre = new(360, 400);
    private static readonly Vector3 s_rest = new(-50, -50, 0);

    private readonly EngineHost _host = new();
    private readonly UiContext _ui;
    private readonly RectTransform _pad;
    private readonly RectTransform _thumb;
    private readonly CanvasGroup _group;
    private readonly Joystick _joystick;
    private readonly List<string> _reports = [];

    public JoystickTests()
    {
        _ui = new UiContext(_host, new UiContextOptions { DefaultFont = new FixedMetricsFont() });
        var canvas = new GameObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var area = Rect("touch", canvas.transform, Vector2.Zero, 400);
        // The area is anchored to the canvas corner, so its position is its centre in layout
        // units, while pad and thumb are anchored to the area's middle and count from there.
        area.anchoredPosition = s_areaCentre;
        _pad = Rect("pad", area, new Vector2(0.5f, 0.5f), 200);
        _thumb = Rect("thumb", area, new Vector2(0.5f, 0.5f), 80);
        // Pad and thumb are placed before the joystick is added, so this is the rest point they
        // return to after a release.
        _pad.localPosition = _thumb.localPosition = s_rest;
        _group = area.gameObject.AddComponent<CanvasGroup>();
        _joystick = area.gameObject.AddComponent<Joystick>();
        _joystick.m_AreaTrans = _pad;
        _joystick.m_ThumbTrans = _thumb;
        _joystick.onJoystickEnter += () => _reports.Add("enter");
        _joystick.onJoystickMove += (dir, strength) => _reports.Add(string.Create(CultureInfo.InvariantCulture,
            $"move {Round(dir.X)},{Round(dir.Y)} {Round(strength)}"));
        _joystick.onJoystickExit += () => _reports.Add("exit");
        // Runs one frame before any input, so that a test starts with a joystick that has already
        // been updated.
        Frame();
    }

    public void Dispose()
    {
        _ui.Dispose();
        _host.Dispose();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, float size)
    {
        var rt = new RectTransform();
        var obj = new GameObject(name, rt);
        rt.SetParent(parent, false);
        // With both anchors on one point the size delta is the full size of the rectangle. The
        // image added below gives the pointer something to hit.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(size, size);
        obj.AddComponent<Image>();
        return rt;
    }

    /// <summary>
    /// Adding positive zero turns a negative zero into a plain one; otherwise a tiny negative value
    /// would be printed as -0 and the report would not match.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 2) + 0f;

    private void Frame() => _host.Step(1 / 60f);

    /// <summary>The layout point of a point local to the touch area.</summary>
    private static Vector2 At(float x, float y) => s_areaCentre + new Vector2(x, y);

    private static void AssertAt(Vector3 expected, Transform actual)
    {
        Assert.True(Vector3.Distance(expected, actual.localPosition) < 0.01f, $"{actual.name} at {actual.localPosition}, expected {expected}");
    }

    /// <summary>
    /// The pad radius is 100. An offset of (30, 40) has length 50, hence direction (0.6, 0.8) and
    /// strength 0.5, with the thumb at (-20, -10). An offset of -140 is cut to the rim, so strength
    /// stays at 1 and the thumb stops at -150. A press on the rest point reports a zero direction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "move 0,0 0", -50, -50)]
    [InlineData(30, 40, "move 0.6,0.8 0.5", -20, -10)]
    [InlineData(0, -100, "move 0,-1 1", -50, -150)]
    [InlineData(-140, 0, "move -1,0 1", -150, -50)]
    public void A_press_in_fixed_mode_starts_control_and_reports_the_thumb_from_the_rest_point(
        float dx, float dy, string report, float thumbX, float thumbY)
    {
        _ui.pointer.Press(At(-50 + dx, -50 + dy).X, At(-50 + dx, -50 + dy).Y);
        Frame();

        Assert.Equal(new[] { "enter", report }, _reports);
        AssertAt(s_rest, _pad);
        AssertAt(new Vector3(thumbX, thumbY, 0), _thumb);
    }

    [Fact]
    public void Dragging_past_the_pad_and_off_the_area_keeps_the_thumb_on_the_rim_and_release_ends_control()
    {
        var start = At(-50, -50);
        _ui.pointer.Press(start.X, start.Y);
        _ui.pointer.MoveTo(start.X + 60, start.Y);
        // The offset (600, 800) is 1000 long and far outside the area, yet the drag goes on. The
        // thumb is held 100 from the rest point, at (-50 + 60, -50 + 80) = (10, 30).
        _ui.pointer.MoveTo(start.X + 600, start.Y + 800);
        Frame();
        AssertAt(new Vector3(10, 30, 0), _thumb);
        _ui.pointer.Release();
        Frame();

        Assert.Equal(new[] { "enter", "move 0,0 0", "move 1,0 0.6", "move 0.6,0.8 1", "exit" }, _reports);
        AssertAt(s_rest, _pad);
        AssertAt(s_rest, _thumb);
    }

    [Fact]
    public void In_move_mode_the_pad_jumps_under_the_finger_and_only_a_drag_starts_and_ends_control()
    {
        _joystick.SetupJoystick(JoystickType.Move);
        var tap = At(100, 120);
        _ui.pointer.Press(tap.X, tap.Y);
        Frame();
        AssertAt(new Vector3(100, 120, 0), _pad);
        AssertAt(new Vector3(100, 120, 0), _thumb);
        _ui.pointer.Release();
        Frame();
        // A tap moves the pad but reports nothing, because in this mode control begins with the
        // first drag and not with the press.
        Assert.Empty(_reports);
        AssertAt(s_rest, _pad);

        var touch = At(150, 0);
        _ui.pointer.Press(touch.X, touch.Y);
        _ui.pointer.MoveTo(touch.X, touch.Y - 50);
        Frame();
        AssertAt(new Vector3(150, 0, 0), _pad);
        AssertAt(new Vector3(150, -50, 0), _thumb);
        // The offset from the press point is (-300, -50), about 304 long, which gives the
        // direction (-0.99, -0.16) at full strength. The pad stays where the finger first came
        // down.
        _ui.pointer.MoveTo(touch.X - 300, touch.Y - 50);
        _ui.pointer.Release();
        Frame();

        Assert.Equal(new[] { "enter", "move 0,-1 0.5", "move -0.99,-0.16 1", "exit" }, _reports);
        AssertAt(s_rest, _pad);
        AssertAt(s_rest, _thumb);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_press_shows_the_joystick_and_release_hides_it_at_once_unless_it_stays_displayed(bool display, float alphaAfter)
    {
        _joystick.m_DisplayJoystick = display;
        // Starting halfway makes both changes visible: the press has to raise the value to 1, and
        // the release has to leave it there or drop it to 0 within one frame.
        _group.alpha = 0.5f;
        var point = At(-50, -50);
        _ui.pointer.Press(point.X, point.Y);
        Frame();
        Assert.Equal(1f, _group.alpha);
        _ui.pointer.Release();
        Frame();
        Assert.Equal(alphaAfter, _group.alpha);
    }

    [Fact]
    public void A_cube_moves_three_world_units_a_second_at_full_strength_beside_the_other_listeners()
    {
        var cube = new GameObject("cube");
        cube.transform.position = new Vector3(1, 2, 5);
        cube.AddComponent<MoveCube>().m_Joystick = _joystick;
        Frame();

        var start = At(-50, -50);
        _ui.pointer.Press(start.X, start.Y);
        _ui.pointer.MoveTo(start.X + 300, start.Y);
        Frame();
        // Sixty updates of a sixtieth: the frame of the release still moves, since input comes after the update.
        for (int i = 0; i < 59; i++)
        {
            Frame();
        }
        _ui.pointer.Release();
        Frame();
        var stopped = cube.transform.position;
        Frame();

        // Sixty moving updates at 3 units a second, each a sixtieth long, add 3 to the starting x
        // of 1.
        Assert.Equal(4, stopped.X, 3);
        Assert.Equal(2, stopped.Y, 3);
        Assert.Equal(5, stopped.Z, 3);
        Assert.Equal(stopped, cube.transform.position);
        // Only one full-strength move is reported although the pointer was held for a second:
        // reports follow pointer events, and the cube keeps moving from the last one.
        Assert.Equal(new[] { "enter", "move 0,0 0", "move 1,0 1", "exit" }, _reports);
    }

    [Fact]
    public void A_joystick_laid_out_without_its_thumb_says_so_and_ignores_the_pointer()
    {
        using var log = LogRecorder.Start();
        var bare = Rect("bare", _pad.parent!.parent!, Vector2.Zero, 200);
        // Placed well above the first touch area, which ends at y 600, so the pointer can only
        // meet this joystick.
        bare.anchoredPosition = new Vector2(360, 1000);
        var joystick = bare.gameObject.AddComponent<Joystick>();
        joystick.m_AreaTrans = Rect("pad", bare, new Vector2(0.5f, 0.5f), 100);
        bool called = false;
        joystick.onJoystickEnter += () => called = true;
        joystick.onJoystickMove += (dir, strength) => called = true;
        Frame();

        _ui.pointer.Press(360, 1000);
        _ui.pointer.MoveTo(400, 1000);
        _ui.pointer.Release();
        Frame();

        Assert.Equal(new[] { "error: Joystick bare has no pad or thumb" }, log.Lines);
        Assert.False(called);
        AssertAt(Vector3.Zero, joystick.m_AreaTrans);
    }
}
