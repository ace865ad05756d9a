/*
 * Checks which object gets which pointer event and in what order, first from direct input and then
 * from a timed text script. Pointer calls only queue samples; Frame() handles them in order and
 * the receivers write into one shared log, which is compared with the expected sequence. The
 * script tests add one stage before that: Feed takes the time reached so far and queues whatever
 * has fallen due.
 */
using Velquin.Engine.Objects;
using Velquin.Engine.UI;

namespace Velquin.Engine.Tests.UI;

public class PointerEventTests : UiFixture
{
    private readonly List<string> _log = new();
    private readonly GameObject _canvas;

    public PointerEventTests() => _canvas = NewCanvas();

    /// <summary>
    /// Makes an image for the pointer to hit and puts the receiver on it, wired to the shared log.
    /// The position is in the parent's space, from its lower left corner; a receiver type not
    /// listed in the switch gets no log.
    /// </summary>
    private T Receiver<T>(string name, float x, float y, float size = 100, GameObject? parent = null) where T : Behaviour, new()
    {
        var image = ImageBox(parent ?? _canvas, name, x, y, size, size);
        var receiver = image.gameObject.AddComponent<T>();
        switch (receiver)
        {
            case EventRecorder r:
                r.log = _log;
                break;
            case ClickRecorder c:
                c.log = _log;
                break;
        }
        return receiver;
    }

    private void Step() => Frame();

    [Fact]
    public void Release_after_a_drag_sends_up_click_drop_then_end_drag()
    {
        Receiver<EventRecorder>("piece", 100, 100);
        Receiver<EventRecorder>("slot", 400, 100);
        ui.pointer.Press(100, 100);
        Step();
        // Both moves wait for the same step and are still handled one by one: the first leaves the
        // piece, which spans 50 to 150, and begins the drag, the second returns to it.
        ui.pointer.MoveTo(250, 100);
        ui.pointer.MoveTo(100, 100);
        ui.pointer.Release();
        Step();
        // Pressed and released on the object that was dragged: it still gets its click.
        Assert.Equal(new[] { "piece:enter", "piece:down", "piece:exit", "piece:beginDrag", "piece:drag", "piece:enter", "piece:drag", "piece:up", "piece:click", "piece:drop", "piece:endDrag" }, _log);

        _log.Clear();
        ui.pointer.Press(100, 100);
        ui.pointer.MoveTo(400, 100);
        ui.pointer.Release();
        Step();
        // No enter comes first, as the pointer never left the piece. Released over the slot, the
        // piece gets its up but no click, and the drop goes to the slot before the drag ends.
        Assert.Equal(new[] { "piece:down", "piece:exit", "slot:enter", "piece:beginDrag", "piece:drag", "piece:up", "slot:drop", "piece:endDrag" }, _log);
    }

    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    public void A_drag_begins_once_the_pointer_moved_ten_pixels(float distance, bool drags)
    {
        Receiver<EventRecorder>("piece", 100, 100);
        ui.pointer.Press(100, 100);
        ui.pointer.MoveTo(100 + distance, 100);
        ui.pointer.Release();
        Step();
        // The limit itself counts: 10 begins a drag and 9.9 does not.
        Assert.Equal(drags, _log.Contains("piece:beginDrag"));
        Assert.Equal(drags, _log.Contains("piece:endDrag"));
        // The release is still inside the piece, whose edge is 50 away, so the click comes whether
        // or not a drag began.
        Assert.Contains("piece:click", _log);
    }

    [Fact]
    public void The_drag_threshold_is_measured_in_window_pixels()
    {
        ui.SetWindowSize(360, 640);
        Receiver<EventRecorder>("piece", 100, 100);
        // Half scale: 15 layout units are 7.5 pixels.
        ui.pointer.Press(100, 100);
        // Measured in layout units this would be 15 and pass the limit of 10.
        ui.pointer.MoveTo(115, 100);
        ui.pointer.Release();
        Step();
        Assert.DoesNotContain("piece:beginDrag", _log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_sends_up_to_the_pressed_button_at_once_and_no_click()
    {
        var list = Receiver<EventRecorder>("list", 200, 200, 400);
        // The list spans 0 to 400 from the canvas corner, so 100, 100 inside it is also 100, 100
        // on the canvas. ClickRecorder handles no drags, which leaves them to the list.
        Receiver<ClickRecorder>("button", 100, 100, 50, list.gameObject);
        ui.pointer.Press(100, 100);
        Step();
        ui.pointer.MoveTo(100, 140);
        Step();
        // The button gets its up as soon as the list takes the drag, so it is not left pressed;
        // the later release therefore sends it nothing.
        Assert.Equal(new[] { "list:enter", "button:down", "list:beginDrag", "button:up", "list:drag" }, _log);
        _log.Clear();
        ui.pointer.Release();
        Step();
        // The drop finds the list as the nearest drop receiver above the button.
        Assert.Equal(new[] { "list:drop", "list:endDrag" }, _log);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        Receiver<ClickRecorder>("a", 100, 100);
        Receiver<ClickRecorder>("b", 300, 100);
        ui.pointer.Press(100, 100);
        // Moves to the new place and releases there: the up still belongs to the pressed object,
        // but no click follows on either.
        ui.pointer.Release(300, 100);
        ui.pointer.Press(300, 100);
        ui.pointer.Release(300, 100);
        Step();
        Assert.Equal(new[] { "a:down", "a:up", "b:down", "b:up", "b:click" }, _log);
    }

    [Fact]
    public void Events_go_to_the_nearest_receiver_up_the_hierarchy_and_skip_disabled_ones()
    {
        var parent = Receiver<ClickRecorder>("parent", 200, 200, 400);
        var child = ImageBox(parent.gameObject, "child", 100, 100, 50, 50);
        var inner = child.gameObject.AddComponent<ClickRecorder>();
        // The disabled receiver logs to the same list, so an event reaching it by mistake would
        // show.
        inner.log = _log;
        inner.enabled = false;
        ui.pointer.Click(100, 100);
        Step();
        Assert.Equal(new[] { "parent:down", "parent:up", "parent:click" }, _log);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_reach_what_is_below()
    {
        Receiver<ClickRecorder>("below", 100, 100, 200);
        var cover = Receiver<ClickRecorder>("cover", 100, 100, 200);
        var group = cover.gameObject.AddComponent<CanvasGroup>();
        ui.pointer.Click(100, 100);
        group.blocksRaycasts = false;
        Step();
        // Both samples are handled in the frame, after the change.
        Assert.Equal(new[] { "below:down", "below:up", "below:click" }, _log);
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer()
    {
        Receiver<EventRecorder>("list", 100, 100);
        ui.pointer.MoveTo(100, 100);
        ui.pointer.Scroll(1);
        Step();
        // The move is handled before the scroll, so the object is entered first.
        Assert.Equal(new[] { "list:enter", "list:scroll" }, _log);
    }
}

public class PointerScriptTests : UiFixture
{
    [Fact]
    public void A_script_replays_clicks_and_drags_at_their_times()
    {
        var canvas = NewCanvas();
        var log = new List<string>();
        var piece = ImageBox(canvas, "piece", 100, 900, 100, 100).gameObject.AddComponent<EventRecorder>();
        piece.log = log;
        // Each line is a time, a verb and its numbers; the drag's last number is how long it
        // takes, so it runs from 1.0 to 1.5. A comment may fill a line or follow a command.
        var script = Input.PointerScript.Parse("""
            # a comment line
            0.5 click 100 900
            1.0 drag 100 900 400 300 0.5   # to the slot
            """);
        script.Feed(0.4, ui);
        Frame();
        Assert.Empty(log);
        // The time is a total since the start, not a step, and a command is due when its time is
        // reached exactly.
        script.Feed(0.5, ui);
        Frame();
        Assert.Equal(new[] { "piece:enter", "piece:down", "piece:up", "piece:click" }, log);
        log.Clear();
        // Halfway through the drag: moved far enough to begin it, with the release still to come.
        script.Feed(1.25, ui);
        Frame();
        Assert.Contains("piece:beginDrag", log);
        Assert.DoesNotContain("piece:endDrag", log);
        script.Feed(2, ui);
        Frame();
        Assert.Equal("piece:endDrag", log[^1]);
        Assert.True(script.Finished);
        // The last command's start plus its duration, 1.0 + 0.5.
        Assert.Equal(1.5, script.EndTime, 6);
    }

    [Fact]
    public void Waits_hold_the_script_until_their_state_comes_and_later_times_count_from_then()
    {
        var canvas = NewCanvas();
        var log = new List<string>();
        var piece = ImageBox(canvas, "piece", 100, 900, 100, 100).gameObject.AddComponent<EventRecorder>();
        piece.log = log;
        // Added after the piece and larger than it, so it lies on top and takes the pointer at
        // that point.
        var cover = ImageBox(canvas, "cover", 100, 900, 300, 300).gameObject;
        var script = Input.PointerScript.Parse("""
            wait piece 100 900
            0.5 click 100 900
            wait !piece
            wait cover
            0 move 5 5
            """);
        Frame();

        // Covered, the piece would not get the press: nothing is sent, however late it is.
        script.Feed(30, ui);
        Frame();
        // The unmet wait can be read from outside, with the point at which the object has to be
        // reachable.
        Assert.Equal(("piece", new System.Numerics.Vector2(100, 900)), (script.Waiting!.Name, script.Waiting.At));
        cover.SetActive(false);
        Frame();
        // The wait is met at 40, which becomes the zero for later times: the click at 0.5 is due
        // at 40.5, so feeding 40.4 sends nothing.
        script.Feed(40, ui);
        Frame();
        Assert.Null(script.Waiting);
        script.Feed(40.4, ui);
        Frame();
        Assert.Empty(log);
        script.Feed(40.5, ui);
        Frame();
        Assert.Contains("piece:click", log);

        // The click is done, so the script has moved on to waiting for the piece to go away.
        script.Feed(41, ui);
        Assert.True(script.Waiting is { Name: "piece", Gone: true });
        piece.gameObject.SetActive(false);
        // The same time is fed again: a wait ends by state alone, and the next one then holds
        // because the cover is still inactive.
        script.Feed(41, ui);
        Assert.True(script.Waiting is { Name: "cover", Gone: false });
        cover.SetActive(true);
        script.Feed(42, ui);
        Assert.True(script.Finished);
    }

    /// <summary>
    /// In order: a missing coordinate, a time that is no number, an unknown verb, a wait without a
    /// name, half a point, a lone "!", and a point given for an object that should be gone.
    /// </summary>
    [Theory]
    [InlineData("1 click 10")]
    [InlineData("x click 10 20")]
    [InlineData("1 tap 10 20")]
    [InlineData("wait")]
    [InlineData("wait piece 10")]
    [InlineData("wait !")]
    [InlineData("wait !piece 10 20")]
    public void A_bad_line_is_refused_with_its_number(string line)
    {
        // A valid line goes first, so the number in the message has to be counted from 1 and name
        // the bad line rather than the start of the script.
        var e = Assert.Throws<FormatException>(() => Input.PointerScript.Parse("0 click 1 1\n" + line));
        Assert.StartsWith("Pointer script line 2", e.Message);
    }
}
