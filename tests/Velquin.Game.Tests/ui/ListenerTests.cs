/*
 * Checks the components that turn pointer events on UI objects into callbacks: the click listener,
 * the full listener, the button sound and the custom scroll view. Button builds a hit target at a
 * layout position, the pointer acts on it, and a Frame is run before the collected calls are
 * compared. The order of the entries matters as much as their content. The sound player is a
 * static delegate, so the previous one is kept and put back after the test.
 */
using System.Numerics;

namespace Velquin.Game.Tests.ui;

public class ListenerTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before a test can replace the delegate; Dispose
    /// restores it so that later tests do not call into this one.
    /// </summary>
    private readonly Action<string, bool, float, int, bool> _previousSound = PlayButtonSound.playSound;
    private readonly EngineHost _host = new();
    private readonly UiContext _ui;
    private readonly GameObject _canvas;

    public ListenerTests()
    {
        _ui = new UiContext(_host, new UiContextOptions { DefaultFont = new FixedMetricsFont() });
        _canvas = new GameObject("Canvas", new RectTransform());
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        PlayButtonSound.playSound = _previousSound;
        _ui.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Position is the rectangle's centre measured from the corner of its parent, so a default
    /// button at (100, 100) covers 50 to 150 in both directions.
    /// </summary>
    private GameObject Button(string name, float x, float y, float w = 100, float h = 100, GameObject? parent = null)
    {
        var rt = new RectTransform();
        var obj = new GameObject(name, rt);
        rt.SetParent((parent ?? _canvas).transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        obj.AddComponent<Image>();
        return obj;
    }

    private void Frame() => _host.Step(1 / 60f);

    [Fact]
    public void Get_returns_the_one_listener_and_a_second_callback_replaces_the_first()
    {
        var button = Button("button", 100, 100);
        var calls = new List<string>();
        UGUIPointClickEventListener.Get(button).onClick = (go, data) => calls.Add("first");
        // Get hands back the component that is already there, and assigning the callback
        // overwrites the old one instead of adding to it, so "first" is never recorded.
        UGUIPointClickEventListener.Get(button).onClick = (go, data) => calls.Add("second:" + go.name);
        UGUIEventListener.Get(button).onDown = (go, data) => calls.Add("down");
        UGUIEventListener.Get(button).onDown = (go, data) => calls.Add("down again");

        Assert.Single(button.GetComponents<UGUIPointClickEventListener>());
        Assert.Single(button.GetComponents<UGUIEventListener>());
        _ui.pointer.Click(100, 100);
        Frame();
        // Both kinds of listener work side by side on one object; the press comes before the
        // click, which needs the release as well.
        Assert.Equal(new[] { "down again", "second:button" }, calls);
    }

    [Fact]
    public void Click_runs_onClick_then_onClickExt_with_the_attached_data()
    {
        var button = Button("button", 100, 100);
        var listener = UGUIPointClickEventListener.Get(button);
        var seen = new List<object?>();
        // Only the extended callback is set for the first click, so the listener has to cope with
        // a missing onClick. Its message is null until SetMsgData is called, which the test
        // records as "none".
        listener.onClickExt = (go, data, msg) => seen.Add(msg ?? "none");
        _ui.pointer.Click(100, 100);
        Frame();
        listener.SetMsgData(7);
        listener.onClick = (go, data) => seen.Add("click at " + data.position);
        _ui.pointer.Click(100, 100);
        Frame();
        Assert.Equal(new object[] { "none", "click at <100, 100>", 7 }, seen);
        Assert.Equal(7, listener.curData);
    }

    [Fact]
    public void The_full_listener_reports_a_drag_with_the_world_position_of_the_hit()
    {
        var piece = Button("piece", 360, 640, 200, 200);
        var events = new List<string>();
        var listener = UGUIEventListener.Get(piece);
        Vector3 last = default;
        listener.onBeginDrag = (go, data) => events.Add("begin");
        listener.onDrag = (go, data) => last = data.worldPosition;
        listener.onUp = (go, data) => events.Add("up");
        listener.onEndDrag = (go, data) => events.Add("end");
        listener.onDrop = (go, data) => events.Add("drop");
        _ui.pointer.Press(360, 640);
        // The move ends at layout x 412.5, which the drag callback must report as world x 3.
        _ui.pointer.MoveTo(360 + 52.5f, 640);
        _ui.pointer.Release();
        Frame();
        // The pointer is still over the piece at the release, so the piece receives its own drop,
        // after the up and before the end of the drag.
        Assert.Equal(new[] { "begin", "up", "drop", "end" }, events);
        Assert.Equal(3.0f, last.X, 4);
    }

    [Fact]
    public void A_button_sound_plays_its_path_once_per_click_beside_other_listeners_and_nothing_when_empty()
    {
        var plays = new List<string>();
        // Besides the path, the recorded text holds the other four arguments, so a changed default
        // for loop, volume, owner or sync fails the test too.
        PlayButtonSound.playSound = (path, loop, volume, owner, sync) => plays.Add($"{path} {loop} {volume} {owner} {sync}");
        var loud = Button("loud", 100, 100);
        loud.AddComponent<PlayButtonSound>().SoundPath = "Common/Music/Ui/ui_Sound_ClickYes";
        bool clicked = false;
        UGUIPointClickEventListener.Get(loud).onClick = (go, data) => clicked = true;
        var quiet = Button("quiet", 300, 100);
        // No path is set here, so the second click must reach this button without adding a play.
        quiet.AddComponent<PlayButtonSound>();

        _ui.pointer.Click(100, 100);
        _ui.pointer.Click(300, 100);
        Frame();
        Assert.Equal(new[] { "Common/Music/Ui/ui_Sound_ClickYes False 1 -1 False" }, plays);
        Assert.True(clicked);
    }

    private (RectTransform content, T scroll) ScrollView<T>(float x) where T : ScrollRect, new()
    {
        var view = Button("view", x, 500, 200, 300);
        var content = new RectTransform();
        new GameObject("content", content).transform.SetParent(view.transform, false);
        // Anchors and pivot at the top-left corner make the content's y position 0 at the top and
        // let it grow as the content is scrolled upwards. With a height of 1000 in a view of 300,
        // it can travel 700.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.sizeDelta = new Vector2(200, 1000);
        var scroll = view.AddComponent<T>();
        scroll.content = content;
        return (content, scroll);
    }

    [Fact]
    public void A_custom_scroll_view_scrolls_exactly_like_the_plain_one_and_then_reports()
    {
        var (plainContent, _) = ScrollView<ScrollRect>(150);
        var (customContent, custom) = ScrollView<CustomScrollRect>(450);
        var reports = new List<string>();
        var positions = new List<float>();
        // The two views stand apart, at 50 to 250 and 350 to 550, and receive the same gesture in
        // turn, frame by frame, because the speed of the drag affects how far the content coasts.
        foreach (var x in new[] { 150f, 450f })
        {
            _ui.pointer.Press(x, 500);
            Frame();
            foreach (var y in new[] { 530f, 600f, 700f })
            {
                _ui.pointer.MoveTo(x, y);
                Frame();
            }
            _ui.pointer.Release();
            // Thirty frames after the release let the content coast on, which is why its position
            // may exceed the 200 units the finger covered.
            for (int i = 0; i < 30; i++)
            {
                Frame();
            }
            positions.Add((x == 150 ? plainContent : customContent).anchoredPosition.Y);
            if (x == 150)
            {
                // These callbacks read the state at the moment they run: the content is still at 0
                // when the drag begins, and isDragging is already false when it ends, so the
                // scroll view does its own work before reporting the end.
                custom.onBeginDrag = d => reports.Add("begin:" + customContent.anchoredPosition.Y);
                custom.onDrag = d => reports.Add("drag");
                custom.onEndDrag = d => reports.Add("end:" + custom.isDragging);
            }
        }
        Assert.Equal(positions[0], positions[1], 3);
        Assert.True(positions[0] > 200);
        Assert.Equal(new[] { "begin:0", "drag", "drag", "drag", "end:False" }, reports);
    }
}
