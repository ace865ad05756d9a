/*
 * Measures how long the play view takes to start a level on the phrase template that covers the
 * most cells. RunAsync builds an engine host, a UI context and a canvas with a ViewManager, steps
 * one frame and opens the main view. It then times a first start, does untimed warm-ups and
 * samples the measured runs. LargestTemplate picks the template by counting distinct cells, and
 * StartLevel hands its id over through Prefs. The loose assets folder is static state, so the
 * finally block resets it.
 */
using System.Diagnostics;
using Orlix;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Storage;
using Velquin.Engine.UI;
using Velquin.Game;

namespace Velquin.Bench;

/// <summary>
/// Starting a level of the largest template on the shipped layouts and tables: clearing the last board,
/// building the cells from the pool and drawing the blanks. Goal: under 1 ms.
/// </summary>
public sealed class PuzzleSuite : IBenchSuite
{
    private const int WarmUps = 50;
    private const int Runs = 1000;

    public string Name => "puzzle";

    public Task RunAsync(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("velquin-bench-puzzle").FullName;
        var host = new EngineHost(new EngineHostOptions { DataDirectory = data });
        var ui = new UiContext(host);
        try
        {
            UResources.looseAssetsFolder = UResources.FindLooseAssetsFolder()
                                           ?? throw new InvalidOperationException("no assets folder found above " + AppContext.BaseDirectory);
            LanguageManager.InitDefaultLanguage();
            var canvas = new GameObject("UIRoot", new RectTransform());
            canvas.AddComponent<Canvas>();
            var views = canvas.AddComponent<ViewManager>();
            host.Step(1f / 60);
            var view = (MainView?)views.GetView(ViewType.MainView) ?? throw new InvalidOperationException("the play view did not open");

            // Chosen before the stopwatch starts, so this phrase table lookup is not part of the
            // first-start figure.
            int largest = LargestTemplate();
            var first = Stopwatch.StartNew();
            StartLevel(view, largest);
            Report.Figure("puzzle.start_level_first", first.Elapsed.TotalMilliseconds, "ms");

            for (int i = 0; i < WarmUps; i++)
            {
                StartLevel(view, largest);
            }
            var times = new double[Runs];
            // Processor time covers the whole process, so the per-run figure includes other
            // threads and the loop's own overhead, and can exceed the wall time.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < Runs; i++)
            {
                long start = Stopwatch.GetTimestamp();
                StartLevel(view, largest);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var cpuPerRun = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Runs;
            Array.Sort(times);
            Report.Figure("puzzle.start_level_cells", view.m_PhraseCharDatas.Count, "cells");
            Report.Figure("puzzle.start_level_median", times[Runs / 2], "ms");
            // Of 1000 sorted samples this reads index 990, so nine are ranked above it.
            Report.Figure("puzzle.start_level_p99", times[Runs * 99 / 100], "ms");
            Report.Figure("puzzle.start_level_cpu", cpuPerRun, "ms");
        }
        finally
        {
            UResources.looseAssetsFolder = null;
            UResources.ClearAllAsset();
            // Torn down in reverse order of creation, because the UI context was built on the
            // host.
            ui.Dispose();
            host.Dispose();
            Directory.Delete(data, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static void StartLevel(MainView view, int templateId)
    {
        // The id must be stored before the view starts, since StartLevel takes no argument; this
        // write is inside the timed span.
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, templateId);
        view.StartLevel();
    }

    /// <summary>The template with the most cells, the most blanks breaking ties.</summary>
    private static int LargestTemplate()
    {
        var rows = ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Phrase) ?? throw new InvalidOperationException("no phrase table");
        // A tie on both keys goes to the row enumerated first, and a table with no PhraseData rows
        // makes First throw.
        return rows.Values.OfType<PhraseData>()
            .OrderByDescending(row => CellCount(row.content)).ThenByDescending(row => row.slatNum)
            .First().id;
    }

    private static int CellCount(string content)
    {
        // A set counts a crossing once: two four-character entries, one across and one down, both
        // from (0, 0), give 7 cells, not 8.
        var cells = new HashSet<(int, int)>();
        foreach (var entry in content.Split('|'))
        {
            if (!MainView.TryParseEntry(entry, out bool horizontal, out int row, out int column, out string characters))
            {
                continue;
            }
            for (int j = 0; j < characters.Length; j++)
            {
                cells.Add(horizontal ? (row, column + j) : (row + j, column));
            }
        }
        return cells.Count;
    }
}
