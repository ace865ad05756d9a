/*
 * Exercises the static helpers of Utility: text limits, the game's day boundary, the transform
 * tree, row reuse, copying, screenshots, folders and grey materials. Tests that depend on time
 * call ClockAt first, which replaces the clock and zone of the shared TimeManager, and screenshot
 * tests install FixedCapture as the provider. Both settings outlive a test, so Dispose puts them
 * back before it releases the LoaderFixture, whose root folder holds the files the tests write.
 * The small nested types give the copy and row helpers known shapes to work on.
 */
namespace Velquin.Game.Tests.data;

public class UtilityTests : IDisposable
{
    private readonly LoaderFixture _fx = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each case and disposes it afterwards, but the
    /// clock, the zone and the capture provider are shared, so a fixed time left here would reach
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        TimeManager.instance.utcNow = () => DateTime.UtcNow;
        TimeManager.instance.timeZone = TimeZoneInfo.Local;
        ScreenCapture.provider = null;
        _fx.Dispose();
    }

    /// <summary>
    /// Sets the zone to UTC together with the time, so the local hour equals the hour passed in on
    /// a machine in any zone.
    /// </summary>
    private static void ClockAt(int year, int month, int day, int hour, int minute, int second)
    {
        TimeManager.instance.timeZone = TimeZoneInfo.Utc;
        TimeManager.instance.utcNow = () => new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
    }

    /// <summary>
    /// An ASCII letter counts 1 and a Chinese character 2, so "中文ab" is worth 6: with limit 5 the b
    /// would pass it and is dropped, with limit 6 the text stays whole. Reaching the limit exactly
    /// is allowed. The input is passed by ref because the cut text comes back through it.
    /// </summary>
    [Theory]
    [InlineData("中文ab", 5, "中文a", true)]
    [InlineData("中文ab", 6, "中文ab", false)]
    [InlineData("\u0080\u0081", 2, "\u0080", true)]
    [InlineData("", 0, "", false)]
    // A character outside the basic plane is two 16-bit units worth 2 each; it is kept or cut whole.
    [InlineData("a😀b", 4, "a", true)]
    [InlineData("a😀b", 5, "a😀", true)]
    [InlineData("😀", 1, "", true)]
    public void Long_input_is_cut_before_the_character_that_passes_the_limit(string input, int limit, string kept, bool tooLong)
    {
        Assert.Equal(tooLong, Utility.InputIsTooLong(ref input, limit));
        Assert.Equal(kept, input);
    }

    /// <summary>
    /// The day changes at 05:00, not at midnight. January 11 is a Sunday, so 04:59 that morning
    /// still belongs to Saturday, and 05:00 is the first minute of Sunday.
    /// </summary>
    [Theory]
    // 2026-01-05 is a Monday.
    [InlineData(5, 5, 0, WeekOfDay.Monday)]
    [InlineData(5, 4, 59, WeekOfDay.Sunday)]
    [InlineData(11, 4, 59, WeekOfDay.Saturady)]
    [InlineData(11, 5, 0, WeekOfDay.Sunday)]
    [InlineData(10, 23, 59, WeekOfDay.Saturady)]
    public void A_day_of_the_week_starts_at_five_in_the_morning(int day, int hour, int minute, WeekOfDay expected)
    {
        ClockAt(2026, 1, day, hour, minute, 0);

        Assert.Equal(expected, Utility.GetCurWeekOfDay());
    }

    /// <summary>
    /// The third argument admits inactive branches and the fourth ignores case. The two candidates
    /// differ only in their first letter and in which branch holds them, so each call shows which
    /// flag decided the result.
    /// </summary>
    [Fact]
    public void FindTransform_searches_depth_first_and_skips_inactive_branches_unless_asked()
    {
        var root = new GameObject("Root").transform;
        var hidden = new GameObject("Hidden").transform;
        hidden.SetParent(root);
        new GameObject("Spinner").transform.SetParent(hidden);
        var shown = new GameObject("Shown").transform;
        shown.SetParent(root);
        var spinner = new GameObject("spinner").transform;
        spinner.SetParent(shown);
        // Hidden comes first under the root, so a search that entered inactive branches would meet
        // its Spinner before the other one.
        hidden.gameObject.SetActive(false);

        // The exact name exists only in the inactive branch, and the active one is spelled in
        // lower case, so neither matches.
        Assert.Null(Utility.FindTransform(root, "Spinner", false, false));
        Assert.Same(spinner, Utility.FindTransform(root, "Spinner", false, true));
        Assert.Same(hidden.GetChild(0), Utility.FindTransform(root, "Spinner", true, false));
        // The starting transform is itself a candidate, not just its descendants.
        Assert.Same(root, Utility.FindTransform(root, "root", false, true));
        Assert.Null(Utility.FindTransform(null, "Root", true, true));
    }

    /// <summary>
    /// With 5 rows present, asking for 7 reuses 5 and makes 2. Asking for 3 returns the first 3 and
    /// leaves the other 2 under the parent, so the child count is the larger of the two numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 0)]
    [InlineData(5, 3, 3, 0)]
    [InlineData(5, 7, 7, 2)]
    [InlineData(5, 0, 0, 0)]
    public void DrawItemPage_reuses_rows_and_makes_only_the_missing_ones(int existing, int length, int returned, int made)
    {
        var template = new GameObject("Row");
        template.AddComponent<Row>();
        // The offset on the template shows that rows are placed at zero instead of keeping the
        // position they were cloned from.
        template.transform.localPosition = new System.Numerics.Vector3(4, 5, 0);
        var parent = new GameObject("Grid");
        var earlier = Enumerable.Range(0, existing).Select(_ => Utility.DrawObj(parent, template).GetComponent<Row>()!).ToList();
        // Switched off so that the last assertion can show that DrawItemPage turns the parent on,
        // although the rows it returns are inactive.
        parent.SetActive(false);

        var rows = Utility.DrawItemPage<Row>(length, parent, template);

        Assert.Equal(returned, rows.Count);
        Assert.All(rows, r => Assert.False(r.gameObject.activeSelf));
        Assert.All(rows, r => Assert.Equal(System.Numerics.Vector3.Zero, r.transform.localPosition));
        Assert.Equal(earlier.Take(length), rows.Take(Math.Min(existing, length)));
        Assert.Equal(Math.Max(existing, length), parent.transform.childCount);
        // With no rows beforehand all the returned ones are new, so length is the expected number
        // and the made column is read only when rows already existed.
        Assert.Equal(existing > 0 ? made : length, rows.Count(r => !earlier.Contains(r)));
        Assert.True(parent.activeSelf);
    }

    /// <summary>
    /// Text that was just inserted is not searched again: "aAa" has three matches, each becoming
    /// "aa", which gives six letters, while rescanning would match its own output forever. An empty
    /// search string returns the source unchanged.
    /// </summary>
    [Theory]
    [InlineData("Foo foo FOO", "foo", "x", true, "x x x")]
    [InlineData("Foo foo FOO", "foo", "x", false, "Foo x FOO")]
    [InlineData("aAa", "a", "aa", true, "aaaaaa")]
    [InlineData("abc", "", "x", true, "abc")]
    public void ReplaceStr_replaces_every_occurrence_and_always_ends(string source, string search, string symbol, bool ignoreCase, string expected)
    {
        Assert.Equal(expected, Utility.ReplaceStr(source, search, symbol, ignoreCase));
    }

    /// <summary>
    /// The Chinese case pins the encoding, since another one would hash different bytes, whereas
    /// "abc" has the same bytes in ASCII and UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("成语", "aa2519903c63334cf092b957f6aaa114")]
    public void GenerateMD5_gives_lower_case_hex_of_the_utf8_digest(string text, string expected)
    {
        Assert.Equal(expected, Utility.GenerateMD5(text));
    }

    /// <summary>
    /// The two nodes point at each other, so the copier has to remember what it has already copied:
    /// following next twice from the copy must return to the copy itself, not to the original or to
    /// a third node.
    /// </summary>
    [Fact]
    public void DeepCopy_copies_objects_keeps_cycles_and_leaves_arrays_at_default()
    {
        var original = new Node { label = "a", next = new Node { label = "b" }, numbers = [1, 2] };
        original.next.next = original;

        var copy = (Node)Utility.DeepCopy(original)!;

        Assert.NotSame(original, copy);
        Assert.Equal(("a", "b"), (copy.label, copy.next!.label));
        Assert.NotSame(original.next, copy.next);
        Assert.Same(copy, copy.next.next);
        // DeepCopy leaves an array field at null even when the source has values; DeepCopyStream
        // below does carry the numbers over.
        Assert.Null(copy.numbers);
        Assert.Equal(7, Utility.DeepCopy(7));
    }

    /// <summary>
    /// A real stack overflow cannot be caught in .NET and would take the test run down with it, so
    /// the copier must notice the shortage early and throw an exception a caller can handle.
    /// </summary>
    [Fact]
    public void DeepCopy_of_a_chain_too_deep_for_the_stack_throws_instead_of_ending_the_process()
    {
        var head = new Node { label = "0" };
        // Each new node goes in front of the chain, so building a million of them needs no
        // recursion, unlike copying them.
        for (var i = 1; i < 1_000_000; i++)
        {
            head = new Node { label = "", next = head };
        }

        Assert.Throws<InsufficientExecutionStackException>(() => Utility.DeepCopy(head));
    }

    /// <summary>
    /// One node sits in both the list and the dictionary. The copy must again hold one node in both
    /// places, so the record of copied objects spans the collections of a single call.
    /// </summary>
    [Fact]
    public void DeepCopy_copies_lists_and_dictionaries_by_their_contents()
    {
        var shared = new Node { label = "s" };
        var original = new Holder
        {
            nodes = [new Node { label = "a" }, shared],
            byName = new Dictionary<string, Node> { ["s"] = shared },
        };

        var copy = (Holder)Utility.DeepCopy(original)!;

        Assert.Equal(["a", "s"], copy.nodes!.Select(n => n.label));
        Assert.NotSame(original.nodes, copy.nodes);
        Assert.NotSame(shared, copy.nodes![1]);
        Assert.Same(copy.nodes![1], copy.byName!["s"]);
        // Growing the copied list to 3 while the source stays at 2 shows that the lists share no
        // storage.
        copy.nodes!.Add(new Node());
        Assert.Equal((3, 2), (copy.nodes.Count, original.nodes.Count));
    }

    /// <summary>
    /// An unsupported collection passed directly throws and names its type. The same type met in a
    /// field raises nothing and leaves that field null, so the rest of the holder can still be
    /// copied.
    /// </summary>
    [Fact]
    public void DeepCopy_refuses_other_collections_clearly_and_a_field_of_one_keeps_its_default()
    {
        var error = Assert.Throws<NotSupportedException>(() => Utility.DeepCopy(new Queue<int>([1, 2])));
        Assert.Contains("Queue", error.Message);

        var copy = (Holder)Utility.DeepCopy(new Holder { waiting = new Queue<int>([1]) })!;
        Assert.Null(copy.waiting);
    }

    /// <summary>
    /// The name resolves only to the second, so a second capture at the same moment gets the suffix
    /// -2 instead of overwriting the first file.
    /// </summary>
    [Fact]
    public void A_second_screenshot_in_the_same_second_keeps_the_first()
    {
        ClockAt(2026, 3, 5, 9, 7, 3);
        ScreenCapture.provider = new FixedCapture();
        var folder = Path.Combine(_fx.root, "shots");

        var first = Utility.CaptureShotScreen(folder);
        var second = Utility.CaptureShotScreen(folder);

        Assert.Equal(folder + "/p_w_picpath5973.png", first);
        Assert.Equal(folder + "/p_w_picpath5973-2.png", second);
        Assert.True(File.Exists(first));
    }

    [Fact]
    public void DeepCopyStream_round_trips_through_json()
    {
        var original = new Node { label = "a", numbers = [1, 2], next = new Node { label = "b" } };

        var copy = (Node)Utility.DeepCopyStream(original)!;

        Assert.Equal(("a", "b"), (copy.label, copy.next!.label));
        Assert.Equal([1, 2], copy.numbers!);
        Assert.NotSame(original.next, copy.next);
    }

    /// <summary>
    /// The digits are day 5, hour 9, minute 7 and second 3 written without padding; the year and
    /// month do not appear.
    /// </summary>
    [Fact]
    public void A_screenshot_is_named_after_the_local_day_and_time()
    {
        ClockAt(2026, 3, 5, 9, 7, 3);
        ScreenCapture.provider = new FixedCapture();
        var folder = Path.Combine(_fx.root, "shots");

        var path = Utility.CaptureShotScreen(folder);

        Assert.Equal(folder + "/p_w_picpath5973.png", path);
        Assert.Equal(FixedCapture.png, File.ReadAllBytes(path!));
    }

    /// <summary>
    /// No provider is installed here, so the call returns null and writes a single log line instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void Without_a_window_there_is_no_screenshot()
    {
        using var log = LogRecorder.Start();

        Assert.Null(Utility.CaptureShotScreen(Path.Combine(_fx.root, "shots")));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Helpers_for_arrays_fields_and_folders()
    {
        // The second array holds positions: index 2 gives 30 and index 0 gives 10, in the order
        // asked.
        Assert.Equal([30, 10], Utility.CopyIntArray([10, 20, 30], [2, 0]));
        // The field is looked up by the text of its name, so renaming label in Node breaks this at
        // run time and not at compile time. An unknown name gives null.
        Assert.Equal("a", Utility.GetFieldValue<string>(new Node { label = "a" }, "label"));
        Assert.Null(Utility.GetFieldValue(new Node(), "absent"));
        var folder = Path.Combine(_fx.root, "junk");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "ro.txt"), "x");
        // On Windows a read-only file cannot be deleted until the attribute is cleared, so the
        // helper has to deal with that first.
        File.SetAttributes(Path.Combine(folder, "ro.txt"), FileAttributes.ReadOnly);
        File.WriteAllText(Path.Combine(folder, "sub", "f.txt"), "y");

        // With false the folder is emptied, subfolders included, but stays; with true it is
        // removed as well.
        Utility.DeleteDirectoryContent(folder, false);
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Utility.DeleteDirectoryContent(folder, true);
        Assert.False(Directory.Exists(folder));
    }

    public sealed class Row : Behaviour
    {
    }

    public sealed class Holder
    {
        public List<Node>? nodes;
        public Dictionary<string, Node>? byName;
        public Queue<int>? waiting;
    }

    public sealed class Node
    {
        public string label = "";
        public Node? next;
        public int[]? numbers;
    }

    private sealed class FixedCapture : IScreenCapture
    {
        public static readonly byte[] png = [0x89, 0x50, 0x4E, 0x47];

        public byte[] CapturePng() => png;
    }

    /// <summary>
    /// Inactive children turn grey too, so one shown later already looks right. The exclusion goes
    /// by object name and spares only Price.
    /// </summary>
    [Fact]
    public void Grey_reaches_every_graphic_below_but_the_excluded_and_reset_brings_them_back()
    {
        var root = new GameObject("Panel", new Velquin.Engine.UI.RectTransform());
        Velquin.Engine.UI.Graphic Child(string name, bool active)
        {
            var child = new GameObject(name, new Velquin.Engine.UI.RectTransform());
            child.transform.SetParent(root.transform, false);
            child.SetActive(active);
            return child.AddComponent<Velquin.Engine.UI.Image>();
        }
        var icon = Child("Icon", true);
        var hidden = Child("Hidden", false);
        var price = Child("Price", true);

        Utility.SetGrayChilds(root, ["Price"]);
        Assert.Equal((Velquin.Engine.Rendering.UiMaterial.Grey, Velquin.Engine.Rendering.UiMaterial.Grey, Velquin.Engine.Rendering.UiMaterial.Default),
            (icon.material, hidden.material, price.material));

        Utility.ResetGrayChilds(root);
        Assert.All(new[] { icon, hidden, price }, g => Assert.Equal(Velquin.Engine.Rendering.UiMaterial.Default, g.material));
    }
}
