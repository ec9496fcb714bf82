/*
 * TimeTrial drives this screen from outside, as it has no update of its own. Build creates the
 * labels, ShowBest sets the target before the start, and Tick runs each frame while a lap is
 * timed. The waypoint passes call ShowSector and ShowInvalid, and each completed lap calls
 * ShowLap. ShowResults runs once after the finish and hands over from this canvas to the race's
 * results window.
 */
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

/// <summary>
/// The time trial's own screen at the top centre: the running lap clock, the lap to beat, the three sector
/// times with their difference to the best lap's sectors (green when faster, red when slower), and a line
/// that flashes each finished lap. At the end it fills the results window with the laps and the record.
/// </summary>
public sealed class TimeTrialHud : MonoBehaviour
{
    private const float FlashSeconds = 5f;

    public Label? clock;
    public Label? best;
    public Label? flash;
    /// <summary>
    /// Index 0 is sector 1. Build has to fill all three entries of both arrays before ShowSector
    /// runs, since that method writes them without a null check.
    /// </summary>
    public Label[] sectorTimes = new Label[3];
    public Label[] sectorDeltas = new Label[3];
    public RaceHud? raceHud;
    public Zel_Scene_Manager? manager;

    /// <summary>
    /// One buffer serves every text here, so each use starts with Clear and must reach its label or
    /// string before the next text is begun.
    /// </summary>
    private readonly RaceText _text = new();
    private float _flashLeft;
    /// <summary>
    /// Best lap last written to the label. It starts at -1, which no lap time equals, so the first
    /// Tick writes the label even when there is no best (0).
    /// </summary>
    private float _lastBest = -1f;

    /// <summary>Builds the panel on a canvas of its own under the race's, so the pause and results windows cover it.</summary>
    public static TimeTrialHud Build(Zel_Scene_Manager manager, RaceHud raceHud)
    {
        GameObject canvas = Ui.Canvas("Time Trial Canvas", sortingOrder: -1);
        TimeTrialHud hud = canvas.AddComponent<TimeTrialHud>();
        hud.manager = manager;
        hud.raceHud = raceHud;
        GameObject panel = Ui.Panel(canvas, "Time Trial Panel", Place.TopCenter(0f, 20f, 460f, 156f));
        Ui.Label(panel, "Time Trial Caption", "TIME TRIAL", Place.TopLeft(18f, 10f, 200f, 22f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.Accent, bold: true);
        hud.best = Ui.Label(panel, "Best Lap Text", "BEST  --:--.---", Place.TopRight(18f, 10f, 220f, 22f), UiTheme.FontCaption, TextAnchor.MiddleRight, UiTheme.TextMuted, bold: true);
        hud.clock = Ui.Label(panel, "Lap Clock", "00:00.000", Place.TopCenter(0f, 28f, 300f, 52f), UiTheme.FontDisplay, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        for (int i = 0; i < 3; i++)
        {
            // Boxes 138 wide start at 14, 160 and 306, leaving gaps of 8; the last ends at 444
            // inside the 460 wide panel.
            float x = 14f + i * 146f;
            GameObject box = Ui.Panel(panel, "Sector " + (i + 1), Place.TopLeft(x, 86f, 138f, 58f), UiTheme.PanelRaised, 8f);
            Ui.Label(box, "Sector Name", "S" + (i + 1), Place.TopLeft(10f, 4f, 40f, 20f), UiTheme.FontCaption, TextAnchor.MiddleLeft, UiTheme.TextDim, bold: true);
            hud.sectorTimes[i] = Ui.Label(box, "Sector Time", "--.---", Place.TopRight(10f, 4f, 90f, 20f), UiTheme.FontCaption, TextAnchor.MiddleRight, UiTheme.Text, bold: true);
            hud.sectorDeltas[i] = Ui.Label(box, "Sector Delta", "", Place.BottomStrip(4f, 26f, 10f), UiTheme.FontSmall, TextAnchor.MiddleRight, UiTheme.TextMuted, bold: true);
        }
        GameObject flashPanel = Ui.Panel(canvas, "Lap Flash", Place.TopCenter(0f, 184f, 460f, 44f), new Color(0.05f, 0.06f, 0.08f, 0.85f), 10f);
        hud.flash = Ui.Label(flashPanel, "Lap Flash Text", "", Place.Fill(6f), UiTheme.FontBody, TextAnchor.MiddleCenter, UiTheme.Text, bold: true);
        // Flash and Tick show and hide this panel through the label's parent, so the label must
        // stay its direct child.
        flashPanel.SetActive(false);
        return hud;
    }

    /// <summary>Per frame while a lap runs: the lap clock and the flash timer. Writes no strings.</summary>
    public void Tick(float lapTime, float bestLap)
    {
        _text.Clear().AppendClock(lapTime).ApplyTo(clock);
        // The target changes in mid-trial when a faster lap becomes the ghost. ShowBest stores the
        // new value, so this branch runs once per change.
        if (bestLap != _lastBest)
        {
            ShowBest(bestLap, 0f, 0f);
        }
        if (_flashLeft > 0f)
        {
            _flashLeft -= Time.deltaTime;
            if (_flashLeft <= 0f && flash is not null)
            {
                flash.transform.parent!.gameObject.SetActive(false);
            }
        }
    }

    public void ShowBest(float bestLap, float split1, float split2)
    {
        _lastBest = bestLap;
        _text.Clear().Append("BEST  ");
        if (bestLap > 0f)
        {
            _text.AppendClock(bestLap);
        }
        else
        {
            _text.Append("--:--.---");
        }
        _text.ApplyTo(best);
    }

    /// <summary>Sector i (0..2) ended after t seconds; bestTime is the best lap's same sector (0 when there is none).</summary>
    public void ShowSector(int i, float t, float bestTime, bool valid)
    {
        // The finished lap's sectors stay readable until the next lap's first sector ends; only
        // then are all three boxes reset.
        if (i == 0)
        {
            for (int k = 0; k < 3; k++)
            {
                sectorTimes[k].text = "--.---";
                sectorDeltas[k].text = "";
            }
        }
        _text.Clear();
        // Rounding to whole milliseconds before splitting carries into the seconds: 9.9996 gives
        // 10000 and reads "10.000". Minutes are not split off, so 83.456 stays "83.456".
        long ms = (long)Math.Round(t * 1000.0);
        _text.Append(ms / 1000).Append('.').AppendPadded((int)(ms % 1000), 3).ApplyTo(sectorTimes[i]);
        Label d = sectorDeltas[i];
        // Validity belongs to the whole lap so far: after a skipped waypoint, each later sector of
        // that lap reads CUT, though its time is still shown.
        if (!valid)
        {
            d.text = "CUT";
            d.color = UiTheme.Warning;
        }
        else if (bestTime > 0f)
        {
            _text.Clear().AppendDelta(t - bestTime).ApplyTo(d);
            // With t 21.3 against 21.5 the text is "-0.200" in the success colour.
            d.color = t < bestTime ? UiTheme.Success : t > bestTime ? UiTheme.Danger : UiTheme.TextMuted;
        }
        else
        {
            // Also reached when a best lap exists but its record holds no splits, because the
            // caller then passes 0.
            d.text = "FIRST";
            d.color = UiTheme.TextMuted;
        }
    }

    public void ShowInvalid() => Flash("WAYPOINT MISSED - LAP NOT COUNTED", UiTheme.Warning);

    /// <summary>
    /// bestLap is the target as it stood before this lap, so a lap that beats it still shows its
    /// gain: 62.5 against 63.0 gives "01:02.500   -0.500".
    /// </summary>
    public void ShowLap(int lap, float lapTime, float bestLap, bool valid, bool record)
    {
        _text.Clear().Append("LAP ").Append(lap).Append("   ").AppendClock(lapTime);
        Color c = UiTheme.Text;
        if (!valid)
        {
            _text.Append("   NOT COUNTED");
            c = UiTheme.Warning;
        }
        else if (bestLap > 0f)
        {
            _text.Append("   ").AppendDelta(lapTime - bestLap);
            c = lapTime < bestLap ? UiTheme.Success : UiTheme.Danger;
        }
        // The caller sets record only after the records book was saved, so the words never
        // announce a record that failed to reach the disk.
        if (valid && record)
        {
            _text.Append("   NEW RECORD");
        }
        Flash(_text.ToString(), c);
    }

    /// <summary>
    /// A new message replaces the one on show and restarts the full time; Tick does the counting
    /// down.
    /// </summary>
    private void Flash(string text, Color color)
    {
        if (flash is null)
        {
            return;
        }
        flash.text = text;
        flash.color = color;
        flash.transform.parent!.gameObject.SetActive(true);
        _flashLeft = FlashSeconds;
    }

    /// <summary>The results window of a finished trial: each lap, the best one, and whether it is a new record.</summary>
    public void ShowResults(TimeTrial trial)
    {
        ZelManagerReference? m = manager?.managerReference;
        if (m is null)
        {
            return;
        }
        // 0 stands for "no counted lap yet", so the first valid lap is taken whatever its time.
        float bestThisTrial = 0f;
        foreach ((float t, bool ok) in trial.Laps)
        {
            if (ok && (bestThisTrial == 0f || t < bestThisTrial))
            {
                bestThisTrial = t;
            }
        }
        Set(m.finalStanding, "Time Trial Complete");
        Set(m.raceCompleteWindow?.transform.Find("Panel/Title")?.GetComponent<Label>(), "Time Trial");
        // Hides the whole canvas, including a last-lap flash that Tick no longer counts down. The
        // labels written below belong to the results window.
        gameObject.SetActive(false);
        Set(m.completeTime, bestThisTrial > 0f ? "Best Lap: " + TimeText.Clock(bestThisTrial) : "Best Lap: no lap counted");
        Set(m.rewardText, "No prizes in a time trial");
        if (trial.NewRecords > 0)
        {
            Set(m.adRewardText, "NEW RECORD!  Best lap " + TimeText.Clock(bestThisTrial));
            if (m.adRewardText is not null)
            {
                m.adRewardText.color = UiTheme.Success;
            }
        }
        else
        {
            Set(m.adRewardText, trial.RecordAtStart > 0f ? "Record: " + TimeText.Clock(trial.RecordAtStart) : "");
        }
        if (raceHud is null)
        {
            return;
        }
        Label[] rows = raceHud.resultRows;
        for (int k = 0; k < rows.Length; k++)
        {
            // The row count is fixed: spare rows are blanked, and laps beyond the last row are not
            // listed, though they still count towards the best.
            if (k >= trial.Laps.Count)
            {
                rows[k].text = "";
                continue;
            }
            (float t, bool ok) = trial.Laps[k];
            rows[k].text = "Lap " + (k + 1) + "   " + TimeText.Clock(t) + (ok ? "" : "   not counted");
            // Exact equality works because bestThisTrial was copied from this same list; tied best
            // laps are both accented.
            rows[k].color = !ok ? UiTheme.Warning : t == bestThisTrial ? UiTheme.Accent : UiTheme.Text;
        }
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
