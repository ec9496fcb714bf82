using ThrottleCircuit.Data;
using ThrottleCircuit.Race;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Garage;

/// <summary>
/// The RECORDS window of the garage: per circuit of the catalogue, each bike's best lap and best race with the
/// day they were set, read from the records file every time the window opens.
/// </summary>
public sealed class RecordsScreen : MonoBehaviour
{
    private const float RowHeight = 38f;

    public GameObject? window;
    public ScrollList? list;
    public RaceData? raceData;

    /// <summary>Column lefts of a row, reference pixels: circuit, bike, best lap, its date, best race, its date.</summary>
    private static readonly float[] Columns = [16f, 200f, 400f, 540f, 670f, 880f];

    public static RecordsScreen Build(GameObject canvas, RaceData rd)
    {
        UiWindow w = Ui.Window(canvas, "Records Window", "RECORDS", 1060f, 600f);
        RecordsScreen screen = w.Root.AddComponent<RecordsScreen>();
        screen.window = w.Root;
        screen.raceData = rd;
        string[] heads = ["CIRCUIT", "BIKE", "BEST LAP", "SET ON", "BEST RACE", "SET ON"];
        for (int c = 0; c < heads.Length; c++)
        {
            Ui.Label(w.Panel, "Head " + heads[c], heads[c], Place.TopLeft(UiTheme.SpaceL + Columns[c], 80f, 190f, 24f), UiTheme.FontSmall, TextAnchor.MiddleLeft, UiTheme.TextMuted, bold: true);
        }
        screen.list = Ui.ScrollList(w.Panel, "Records List", Place.Insets(UiTheme.SpaceL, 110f, UiTheme.SpaceL, 96f), 4f, RowHeight);
        Ui.Button(w.Panel, "Records Close Button", "BACK", Place.BottomCenter(0f, 28f, 220f, UiTheme.ButtonHeight), screen.Close, ButtonStyle.Secondary).AsCancel();
        w.Root.SetActive(false);
        return screen;
    }

    public void Open()
    {
        Fill();
        window?.SetActive(true);
    }

    public void Close() => window?.SetActive(false);

    protected override void Update()
    {
        // Back (Escape, or B on the pad) leaves the table, as BACK does.
        if (window is not { activeSelf: true })
        {
            return;
        }
        Controls controls = Controls.Current;
        if (controls.Down(ControlAction.MenuBack))
        {
            Close();
            return;
        }
        // The rows are not buttons, so focus never walks the table: up and down scroll it, three rows a press,
        // for a keyboard or a pad without a wheel.
        if (list is not null)
        {
            float step = (controls.Down(ControlAction.MenuDown) ? 3f : 0f) - (controls.Down(ControlAction.MenuUp) ? 3f : 0f);
            list.scrollOffset += step * RowHeight;
        }
    }

    /// <summary>The rows: one per bike with a record on a circuit, or one saying the circuit has none yet.</summary>
    public void Fill()
    {
        if (list?.content is not UiRect content || raceData is null)
        {
            return;
        }
        for (int i = content.transform.childCount - 1; i >= 0; i--)
        {
            DestroyImmediate(content.transform.GetChild(i).gameObject);
        }
        RecordsBook book = RecordsBook.Load(Application.persistentDataPath);
        for (int r = 0; r < raceData.raceNames.Length; r++)
        {
            if (r < raceData.comingSoon.Length && raceData.comingSoon[r])
            {
                continue;
            }
            string circuit = raceData.raceNames[r];
            IReadOnlyDictionary<string, BikeRecord> bikes = book.BikesOn(circuit);
            if (bikes.Count == 0)
            {
                Row(content.gameObject, r, [circuit, "no records yet: race it or try a time trial"], dim: true);
                continue;
            }
            bool first = true;
            foreach ((string bike, BikeRecord rec) in bikes.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                RaceRecord? race = rec.races.Count > 0 ? rec.races.MaxBy(x => x.laps) : null;
                Row(content.gameObject, r,
                [
                    first ? circuit : "",
                    bike,
                    rec.bestLap > 0f ? TimeText.Clock(rec.bestLap) : "-",
                    rec.bestLap > 0f ? rec.bestLapDate : "",
                    race is null ? "-" : TimeText.Clock(race.time) + "  (" + race.laps + (race.laps == 1 ? " lap)" : " laps)"),
                    race?.date ?? "",
                ], dim: false);
                first = false;
            }
        }
    }

    private static void Row(GameObject content, int race, string[] cells, bool dim)
    {
        GameObject row = Ui.Group(content, "Record Row " + race, Place.TopStrip(0f, RowHeight));
        Image bg = row.AddComponent<Image>();
        bg.color = race % 2 == 0 ? new Color(1f, 1f, 1f, 0.045f) : new Color(1f, 1f, 1f, 0.015f);
        bg.cornerRadius = 6f;
        bg.raycastTarget = false;
        for (int c = 0; c < cells.Length; c++)
        {
            float width = c + 1 < cells.Length ? Columns[c + 1] - Columns[c] - 8f : dim ? 800f : 150f;
            Label l = Ui.Label(row, "Cell " + c, cells[c], Place.MiddleLeft(Columns[c], 0f, width, RowHeight), UiTheme.FontSmall, TextAnchor.MiddleLeft,
                dim && c > 0 ? UiTheme.TextDim : c == 0 ? UiTheme.Text : c == 2 || c == 4 ? UiTheme.Accent : UiTheme.TextMuted, bold: c is 0 or 2 or 4);
            l.ellipsis = true;
        }
    }
}
