using System.Numerics;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Diagnostics;
using ThrottleCircuit.Engine.Timing;
using ThrottleCircuit.Engine.UI;

namespace ThrottleCircuit.Race;

// Standings, the clock format and the finish with its results and rewards.
public sealed partial class Zel_Scene_Manager
{
    /// <summary>Reference pixels per unit of the standings window's row offsets (−90, −160, −230 …).</summary>
    public const float StandingsUnit = 0.5f;

    /// <summary>Reference pixels from the rows' anchor to the offset 0 of the standings window.</summary>
    public const float StandingsOrigin = 8f;

    /// <summary>The local vertical position of a row at a standings offset (up positive, the window's units).</summary>
    public static float RowY(float offset) => -offset * StandingsUnit + StandingsOrigin;

    private readonly RaceText _row = new();
    private int[] _rowSlot = [];

    /// <summary>Ranks every racer by progress score; the list texts use the previous frame's standings.</summary>
    public void CalculateRacerPositions()
    {
        canCalculatePosition = false;
        int n = Math.Min(RacerCount, racerInfo.Count);
        if (gameStarted)
        {
            if (_rowSlot.Length != managerReference.positionText.Count)
            {
                _rowSlot = new int[managerReference.positionText.Count];
                Array.Fill(_rowSlot, -1);
            }
            for (int i = 0; i < n; i++)
            {
                ZelRacerInfo r = racerInfo[i];
                if (r.racer is null || !IsAlive(r.racer))
                {
                    continue;
                }
                float d = r.currentWaypoint is null ? 0f : Vector3.Distance(r.racer.transform.position, r.currentWaypoint.position);
                r.checkpointDistance = d;
                r.distanceScore = -(d / 500f) * (d / 500f);
                r.totalScore = r.positionScore + r.distanceScore;
                if (i < toSort.Count)
                {
                    toSort[i] = r.position;
                }
                WriteRow(r.position - 1, i);
            }
            for (int j = 0; j < n && j < toSort2.Count; j++)
            {
                toSort2[j] = racerInfo[j].totalScore;
            }
            // Racers with equal scores all take the lowest standing of their tied group.
            for (int j = 0; j < n; j++)
            {
                float s = racerInfo[j].totalScore;
                int ahead = 0;
                for (int k = 0; k < n; k++)
                {
                    if (racerInfo[k].totalScore >= s)
                    {
                        ahead++;
                    }
                }
                racerInfo[j].position = ahead;
            }
        }
        LayoutStandings(n);
        canCalculatePosition = true;
    }

    private void WriteRow(int row, int slot)
    {
        if (row < 0 || row >= managerReference.positionText.Count)
        {
            return;
        }
        Label? label = managerReference.positionText[row];
        if (label is null || _rowSlot[row] == slot)
        {
            return;
        }
        _rowSlot[row] = slot;
        _row.Clear().Append(row + 1).Append("   ").Append(racerInfo[slot].racerName).ApplyTo(label);
    }

    private void LayoutStandings(int n)
    {
        if (n < 9 || localSpawnPosition < 0 || localSpawnPosition >= racerInfo.Count)
        {
            return;
        }
        List<UiRect?> rows = managerReference.positionObject;
        int p = racerInfo[localSpawnPosition].position;
        if (p < 9)
        {
            for (int r = 0; r < n && r < rows.Count; r++)
            {
                Show(rows[r]?.gameObject, true);
            }
            SetRowOffset(6, -160f);
            SetRowOffset(7, -230f);
            return;
        }
        for (int r = 5; r < n && r < rows.Count; r++)
        {
            if (r == p - 1)
            {
                SetRowOffset(p - 1, -230f);
                Show(rows[p - 1]?.gameObject, true);
                SetRowOffset(p - 2, -160f);
                Show(rows[p - 2]?.gameObject, true);
                SetRowOffset(p - 3, -90f);
                Show(rows[p - 3]?.gameObject, true);
            }
            else if (r != p - 2 && r != p - 3)
            {
                Show(rows[r]?.gameObject, false);
            }
        }
    }

    private void SetRowOffset(int row, float offset)
    {
        if (row >= 0 && row < managerReference.positionObject.Count && managerReference.positionObject[row] is UiRect rect)
        {
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, RowY(offset));
        }
    }

    /// <summary>A row's vertical offset in the standings window's units (up is positive).</summary>
    public static float RowOffset(UiRect rect) => -(rect.anchoredPosition.Y - StandingsOrigin) / StandingsUnit;

    /// <summary>Formats a time as mm:ss.fff (hours dropped, magnitude of a negative time) into timeString and the clock.</summary>
    public void GenTimeSpanFromSeconds(double seconds)
    {
        FormatClock(seconds);
        _clock.ApplyTo(managerReference.timerText);
    }

    private void FormatClock(double seconds)
    {
        long ms = (long)Math.Round(Math.Abs(seconds) * 1000.0, MidpointRounding.AwayFromZero);
        int minutes = (int)(ms / 60000 % 60);
        int secs = (int)(ms / 1000 % 60);
        int millis = (int)(ms % 1000);
        _clock.Clear().AppendPadded(minutes, 2).Append(':').AppendPadded(secs, 2).Append('.').AppendPadded(millis, 3);
    }

    /// <summary>The finish of a racer; for the local player the results, best time, prize and the ad that follows.</summary>
    private void FinishRacer(int slot)
    {
        ZelRacerInfo r = racerInfo[slot];
        int place = RaceResult.NextPlace(racerInfo);
        r.finishedRace = true;
        r.finalStanding = place;
        r.finishTime = gameTime;
        if (slot != localSpawnPosition)
        {
            return;
        }
        RaceData rd = raceData!;
        RaceResult result = RaceResult.Of(place, r.finishTime, rd.bestTime, rd.raceRewards, paysPrize: !isMultiplayer);
        HandToAutopilot(r);
        ShowResult(result);
        StoreResult(result, rd);
        FollowWithAd(AdAfterRace.Choose(admobShowNumber, admobVideoRewardTimeToShow));
        OpenResultsWindow();
        Debug.Log("Racer " + slot + " finished the race.");
    }

    /// <summary>The end of a time trial: the AI rides on, the results window opens; no prize, no advertisement.</summary>
    internal void FinishTrial(ZelRacerInfo r)
    {
        HandToAutopilot(r);
        OpenResultsWindow();
    }

    /// <summary>The race HUD goes and the AI driver rides the player's bike on past the line.</summary>
    private void HandToAutopilot(ZelRacerInfo r)
    {
        ZelManagerReference m = managerReference;
        Show(m.miniMapBorder, false);
        Show(m.miniMap, false);
        Show(m.guiController, false);
        if (r.aIController is not null)
        {
            r.aIController.enabled = true;
        }
        if (r.waypointController is not null)
        {
            r.waypointController.enabled = true;
        }
        if (playerController is not null)
        {
            // The AI driver writes the inputs from now on; the player's keys no longer reach the bike.
            playerController.aiControl = true;
            playerController.activeControl = false;
        }
    }

    private void ShowResult(RaceResult result)
    {
        ZelManagerReference m = managerReference;
        SetText(m.finalStanding, "Final Standing: ", result.Place);
        FormatClock(result.FinishTime);
        _text.Clear().Append("Finish Time: ").Append(_clock.ToString()).ApplyTo(m.completeTime);
        if (result.Prize is int prize)
        {
            SetText(m.rewardText, "Reward: $", prize);
        }
    }

    /// <summary>
    /// Stores the best time and the balance. The balance is stored even without a prize: it also holds the
    /// coins picked up during the race. The session's best time stays as it was loaded.
    /// </summary>
    private void StoreResult(RaceResult result, RaceData rd)
    {
        if (result.IsNewBest)
        {
            GamePrefs.BestTime(rd.raceNumber).Set(result.FinishTime);
        }
        rd.currency = result.BalanceAfter(rd.currency);
        GamePrefs.SetCurrency(rd.currency);
        SetCurrencyText();
    }

    private void FollowWithAd(AdAfterRace next)
    {
        SetLabel(managerReference.adRewardText, next.LoadingText);
        if (next.Ad == RaceAd.Banner)
        {
            RequestBanner();
        }
        else
        {
            RequestRewardBasedVideo();
        }
        admobShowNumber = next.NextShowNumber;
        GamePrefs.AdmobShowNumber.Set(admobShowNumber);
    }

    private void OpenResultsWindow()
    {
        ZelManagerReference m = managerReference;
        Show(m.raceCompleteWindow, true);
        Show(m.racePositionWindow, false);
        if (m.WaypointArrow is not null)
        {
            Show(m.WaypointArrow.gameObject, false);
        }
    }

    private void SetText(Label? label, string prefix, long value) => _text.Clear().Append(prefix).Append(value).ApplyTo(label);

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
