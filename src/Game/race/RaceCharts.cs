/*
 * Charts are drawn by laying out rectangles whose anchors are fractions of a chart area, with y
 * running down from 0 at the top to 1 at the bottom. Build must run after the results window has
 * its labels, because it finds them by name and regroups them into a first page beside a second,
 * hidden one. TogglePage swaps the two pages and calls Draw before the charts are shown. Draw
 * empties both chart panels and refills them from the race log, so no drawing state is carried
 * from one opening to the next.
 */
using System.Numerics;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// The second page of the results window: the player's lap times as bars (the fastest lap picked out), and
/// every racer's standing over the race as step lines, the player's thick and in the accent colour. Built
/// from the race log each time the page is opened, from plain UI rectangles, so it reads at any window size.
/// </summary>
public sealed class RaceCharts : MonoBehaviour
{
    /// <summary>
    /// Indexed by racer slot modulo the length, so with eight entries slot 8 takes the colour of
    /// slot 0 again. The player's own line uses the accent colour instead.
    /// </summary>
    public static readonly Color[] RacerColours =
    [
        new(0.3f, 0.75f, 1f), new(0.55f, 0.9f, 0.4f), new(0.95f, 0.8f, 0.3f), new(0.8f, 0.5f, 1f),
        new(1f, 0.55f, 0.7f), new(0.4f, 0.9f, 0.85f), new(0.85f, 0.85f, 0.85f), new(0.7f, 0.6f, 0.45f),
    ];

    /// <summary>
    /// These references are filled in by Build. Draw does nothing while the manager, the log or
    /// either chart panel is missing.
    /// </summary>
    public Zel_Scene_Manager? manager;
    public RaceLog? log;
    public GameObject? firstPage;
    public GameObject? chartsPage;
    public GameObject? lapChart;
    public GameObject? positionChart;
    public Label? pageButtonText;

    /// <summary>
    /// Read from the page's own active flag rather than kept separately, so it cannot drift from
    /// what is on screen; a missing page counts as not showing.
    /// </summary>
    public bool ShowingCharts => chartsPage is { activeSelf: true };

    /// <summary>Adds the record line, the page switch and the (hidden) charts page to the results window's panel.</summary>
    public static RaceCharts Build(GameObject resultsPanel, Zel_Scene_Manager manager, RaceLog log)
    {
        RaceCharts charts = resultsPanel.AddComponent<RaceCharts>();
        charts.manager = manager;
        charts.log = log;
        // The label is handed to the log through recordText and starts hidden and empty. It must
        // exist before the loop below, which moves it to the first page by name.
        log.recordText = Ui.Label(resultsPanel, "Record Text", "", Place.TopLeft(32f, 238f, 350f, 56f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.Success, bold: true);
        log.recordText.gameObject.SetActive(false);

        // Everything the first page shows, except the title and the buttons along the bottom, moves into its group.
        GameObject first = Ui.Group(resultsPanel, "Results Page", Place.Fill());
        // These names must match the ones the labels were created with. A name that is not found
        // is skipped, and that object would then stay on the panel and remain visible behind the
        // charts.
        foreach (string name in new[] { "Final Standing", "Complete Time", "Reward Text", "Ad Reward Text", "Results List", "Record Text" })
        {
            Transform? t = resultsPanel.transform.Find(name);
            // The group fills the panel and the local placement is kept, so a moved label stays
            // where it was on screen.
            t?.SetParent(first.transform, false);
        }
        charts.firstPage = first;

        GameObject page = Ui.Group(resultsPanel, "Charts Page", Place.Insets(28f, 76f, 28f, 96f));
        Ui.Label(page, "Lap Chart Title", "YOUR LAPS", Place.TopLeft(0f, 0f, 260f, 26f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        charts.lapChart = Ui.Panel(page, "Lap Chart", new Place(new Vector2(0f, 0f), new Vector2(0.4f, 1f), new Vector2(0f, 0f), new Vector2(0f, 30f), new Vector2(-10f, -30f)), UiTheme.PanelRaised, 10f);
        Ui.Label(page, "Position Chart Title", "STANDINGS OVER THE RACE", Place.At(0.4f, 0f, 10f, 0f, 380f, 26f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        charts.positionChart = Ui.Panel(page, "Position Chart", new Place(new Vector2(0.4f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(10f, 30f), new Vector2(-10f, -30f)), UiTheme.PanelRaised, 10f);
        page.SetActive(false);
        charts.chartsPage = page;

        // Parented to the panel and not to a page, so the same button stays up to switch back.
        Button b = Ui.Button(resultsPanel, "Charts Button", "CHARTS", Place.TopRight(28f, 24f, 150f, 44f), charts.TogglePage, ButtonStyle.Secondary, UiTheme.FontSmall);
        charts.pageButtonText = b.label;
        return charts;
    }

    /// <summary>Switches between the results and the charts.</summary>
    public void TogglePage()
    {
        bool charts = !ShowingCharts;
        if (charts)
        {
            // Drawn before the page becomes active, so it opens with the laps and standings logged
            // up to this moment.
            Draw();
        }
        chartsPage?.SetActive(charts);
        firstPage?.SetActive(!charts);
        if (pageButtonText is not null)
        {
            pageButtonText.text = charts ? "RESULTS" : "CHARTS";
        }
    }

    /// <summary>Rebuilds both charts from the log as it stands.</summary>
    public void Draw()
    {
        if (log is null || manager is null || lapChart is null || positionChart is null)
        {
            return;
        }
        Clear(lapChart);
        Clear(positionChart);
        int me = manager.localSpawnPosition;
        // A player slot outside the log's racers gives an empty list, which DrawLaps turns into
        // its "No lap completed yet" message.
        IReadOnlyList<float> laps = me >= 0 && me < log.Racers ? log.LapTimes(me) : [];
        DrawLaps(lapChart, laps);
        DrawPositions(positionChart, me);
    }

    private static void Clear(GameObject chart)
    {
        // Runs from the last child to the first, because DestroyImmediate takes a child out at
        // once and would shift the indices still to be visited.
        for (int i = chart.transform.childCount - 1; i >= 0; i--)
        {
            DestroyImmediate(chart.transform.GetChild(i).gameObject);
        }
    }

    private static void DrawLaps(GameObject chart, IReadOnlyList<float> laps)
    {
        if (laps.Count == 0)
        {
            Ui.Label(chart, "No Laps", "No lap completed yet", Place.Fill(12f), UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.TextDim);
            return;
        }
        float max = laps.Max(), min = laps.Min();
        // Bars start from a floor under the fastest lap, so the differences between laps can be seen.
        float floor = MathF.Max(0f, min - (max - min) * 1.5f - 0.5f);
        // Leaves a tenth of the visible range free above the slowest lap. Laps of 60, 62 and 64 s
        // give a floor of 53.5 and a top of 65.05, so the bars are about 0.56, 0.74 and 0.91 high.
        // The half second taken off in the floor keeps this range above zero when all laps are
        // equal or there is just one.
        float top = max + (max - floor) * 0.1f;
        GameObject area = Ui.Group(chart, "Bars", Place.Insets(12f, 14f, 12f, 30f));
        int n = laps.Count;
        float slot = 1f / n;
        for (int i = 0; i < n; i++)
        {
            float h = (laps[i] - floor) / (top - floor);
            // Exact comparison works because min is one of these very values; laps tied for
            // fastest are all highlighted.
            bool best = laps[i] == min;
            // The bar stands on the bottom edge (y = 1) and takes the middle 70% of its slot. With
            // four laps, the second bar runs from 0.2875 to 0.4625 of the width.
            var place = new Place(new Vector2(i * slot + slot * 0.15f, 1f - h), new Vector2((i + 1) * slot - slot * 0.15f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
            Image bar = Ui.Image(area, "Lap Bar " + (i + 1), place, best ? UiTheme.Accent : new Color(0.3f, 0.55f, 0.85f), radius: 4f);
            bar.raycastTarget = false;
            // Up to six bars have room for the clock text without its first character; with more,
            // whole seconds are shown, such as 84 for 83.6.
            string text = n <= 6 ? TimeText.Clock(laps[i])[1..] : ((int)MathF.Round(laps[i])).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Ui.Label(bar.gameObject, "Time", text, Place.TopStrip(-26f, 24f, -30f), UiTheme.FontSmall, TextAnchor.MiddleCenter, best ? UiTheme.Accent : UiTheme.Text, bold: best);
            Ui.Label(chart, "Lap Name " + (i + 1), "L" + (i + 1),
                new Place(new Vector2(i * slot, 1f), new Vector2((i + 1) * slot, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(-24f, 26f)),
                UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.TextMuted);
        }
    }

    private void DrawPositions(GameObject chart, int me)
    {
        RaceLog l = log!;
        int racers = l.Racers, samples = l.SampleCount;
        // One sample spans no time, and the x positions divide by samples - 1, so at least two are
        // needed.
        if (racers == 0 || samples < 2)
        {
            Ui.Label(chart, "No Data", "The race has only just begun", Place.Fill(12f), UiTheme.FontSmall, TextAnchor.MiddleCenter, UiTheme.TextDim);
            return;
        }
        // The lowest standing any racer held sets the bottom of the axis. Starting from 1 keeps
        // the axis valid even if no sample is larger.
        int worst = 1;
        for (int r = 0; r < racers; r++)
        {
            for (int k = 0; k < samples; k++)
            {
                worst = Math.Max(worst, l.Standing(r, k));
            }
        }
        GameObject area = Ui.Group(chart, "Lines", Place.Insets(40f, 16f, 16f, 34f));
        // Standing axis: 1 at the top; every standing labelled up to 8, fewer beyond.
        int step = worst <= 8 ? 1 : worst <= 16 ? 2 : worst <= 32 ? 4 : 8;
        // With a worst standing of 20 the step is 4 and the labels are 1, 5, 9, 13 and 17; the
        // last standing itself need not get a label.
        for (int p = 1; p <= worst; p += step)
        {
            float y = worst == 1 ? 0f : (p - 1) / (float)(worst - 1);
            Ui.Label(area, "Standing " + p, p.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Place(new Vector2(0f, y), new Vector2(0f, y), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(30f, 22f)),
                UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.TextMuted);
        }
        // Samples mark the ends of intervals, so 61 of them cover 60 intervals.
        float seconds = (samples - 1) * l.SampleInterval;
        Ui.Label(chart, "Time Axis", "0:00", Place.BottomLeft(40f, 6f, 80f, 24f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted);
        Ui.Label(chart, "Time Axis End", TimeText.Clock(seconds)[..5], Place.BottomRight(16f, 6f, 90f, 24f), UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.TextMuted);
        for (int r = 0; r < racers; r++)
        {
            if (r != me)
            {
                Line(area, l, r, samples, worst, RacerColours[r % RacerColours.Length] with { a = 0.8f }, 2f);
            }
        }
        // The player's line is added after the others and thicker, and is left out when the slot
        // is not in the log.
        if (me >= 0 && me < racers)
        {
            Line(area, l, me, samples, worst, UiTheme.Accent, 5f);
        }
    }

    /// <summary>One racer's standings as a step line: a flat stretch per standing held, a riser at each change.</summary>
    private static void Line(GameObject area, RaceLog l, int racer, int samples, int worst, Color colour, float thickness)
    {
        float Y(int p) => worst == 1 ? 0f : (p - 1) / (float)(worst - 1);
        int start = 0;
        // Runs one step past the last sample so that the final stretch is closed too. For
        // standings 3, 3, 2, 2 it draws a flat line at 3 from 0 to 2/3, a riser there, and a flat
        // line at 2 from 2/3 to 1.
        for (int k = 1; k <= samples; k++)
        {
            if (k < samples && l.Standing(racer, k) == l.Standing(racer, start))
            {
                continue;
            }
            float x0 = start / (float)(samples - 1), x1 = (k == samples ? samples - 1 : k) / (float)(samples - 1);
            float y = Y(l.Standing(racer, start));
            Segment(area, new Vector2(x0, y), new Vector2(x1, y), colour, thickness);
            if (k < samples)
            {
                Segment(area, new Vector2(x1, y), new Vector2(x1, Y(l.Standing(racer, k))), colour, thickness);
            }
            start = k;
        }
    }

    /// <summary>An axis-aligned segment between two points given as fractions of the area (y down).</summary>
    private static void Segment(GameObject area, Vector2 a, Vector2 b, Color colour, float thickness)
    {
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        // The anchors span the segment and the size adds the thickness in both directions. A flat
        // or upright line thus gets its width from the side with no extent, and the overhang of
        // half a thickness at each end closes the corners.
        var place = new Place(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(thickness, thickness));
        Image seg = Ui.Image(area, "Segment", place, colour);
        seg.raycastTarget = false;
    }
}
