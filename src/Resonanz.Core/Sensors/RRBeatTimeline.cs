namespace Resonanz.Core.Sensors;

/// <summary>
/// Times heartbeats from the RR intervals of a strap's notifications. Each interval is a beat;
/// the beat times are the running sum of the intervals, so the spacing of the beats is the strap's
/// own timing, never the radio's. Pure: the arrival times come in, beats go out.
/// <para>
/// Anchoring: the first notification's last beat is put at its arrival. After that the sum is
/// compared with each arrival. The lateness of a notification (arrival minus the sum's time of its
/// last beat) is the time from that beat to the report, between 0 and about one report period for
/// a strap that reports once a second. A notification that arrives before its sum says (negative
/// lateness) moves the timeline earlier at once (no beat is reported before it happens); a late
/// one pulls it later by a small share (<see cref="Pull"/>), which follows a strap clock that runs
/// slow without letting the radio's jitter into the beat times.
/// </para>
/// <para>
/// Gaps: intervals that never arrived (a missed notification, contact lost, the strap out of
/// range) leave the sum behind the arrivals. A notification is taken as coming after a gap when it
/// is later than the usual report delay by more than <see cref="GapMargin"/>, or when it comes at
/// least 1.6 report periods after the previous notification and more than <see cref="GapMargin"/>
/// late. Its beats are then anchored to its arrival again and the first of them carries the time
/// not covered (<see cref="RRBeat.GapBefore"/>): the gap is shown, not spread over later beats.
/// Earlier beats are never moved. A missed interval shorter than the arrival jitter cannot be told
/// from jitter; it is pulled in slowly instead.
/// </para>
/// </summary>
public sealed class RRBeatTimeline
{
    /// <summary>Share of a late notification's lateness by which the timeline moves later.</summary>
    public const double Pull = 1 / 256.0;

    /// <summary>Lateness beyond the usual report delay that marks a gap, seconds.</summary>
    public const double GapMargin = 0.25;

    /// <summary>The report delay assumed until notifications have shown theirs: straps report about once a second.</summary>
    public const double InitialReportDelay = 1.0;

    // The usual report delay forgets a large lateness by this much per notification, seconds,
    // down to MinReportDelay.
    private const double DelayDecay = 0.002;
    private const double MinReportDelay = 0.1;

    // A notification this many report periods after the previous one has missed one in between.
    private const double MissedPeriods = 1.6;
    private const double PeriodGain = 1 / 8.0;

    private bool anchored;
    private double lastBeat;
    private double lastArrival = double.NaN;
    private double reportDelay = InitialReportDelay;
    private double reportPeriod = InitialReportDelay;

    /// <summary>Beats handed on so far.</summary>
    public long Beats { get; private set; }

    /// <summary>Gaps seen so far.</summary>
    public int Gaps { get; private set; }

    /// <summary>Time of the last beat handed on, or null before the first.</summary>
    public double? LastBeat => anchored ? lastBeat : null;

    /// <summary>
    /// Takes the intervals of one notification that arrived at <paramref name="arrival"/> seconds and
    /// hands each as a beat to <paramref name="onBeat"/>, in order, before returning. A notification
    /// without intervals only counts as a report (its arrival keeps the report period).
    /// </summary>
    public void Add(double arrival, RRIntervalList intervals, Action<RRBeat> onBeat)
    {
        ArgumentNullException.ThrowIfNull(onBeat);
        if (!double.IsFinite(arrival))
        {
            return;
        }
        double sinceLast = double.IsNaN(lastArrival) ? double.NaN : arrival - lastArrival;
        lastArrival = arrival;
        if (intervals.Count == 0)
        {
            FollowPeriod(sinceLast);
            return;
        }
        double sum = 0;
        double first = 0;
        foreach (var rr in intervals)
        {
            if (sum == 0)
            {
                first = rr.Seconds;
            }
            sum += rr.Seconds;
        }

        double start;
        double gap = 0;
        if (!anchored)
        {
            anchored = true;
            start = arrival - sum;
        }
        else
        {
            double late = arrival - (lastBeat + sum);
            bool missedReport = sinceLast > MissedPeriods * reportPeriod;
            if (late > reportDelay + GapMargin || (missedReport && late > GapMargin))
            {
                start = arrival - sum;
                gap = start - lastBeat;
                Gaps++;
            }
            else if (late < 0)
            {
                // Earlier at once, but never so far that a beat lands before the previous one.
                start = lastBeat + Math.Max(late, -first / 2);
                reportDelay = Math.Max(MinReportDelay, reportDelay - DelayDecay);
            }
            else
            {
                start = lastBeat + Pull * late;
                reportDelay = Math.Max(Math.Max(MinReportDelay, reportDelay - DelayDecay), late);
            }
            if (!missedReport)
            {
                FollowPeriod(sinceLast);
            }
        }

        double t = start;
        foreach (var rr in intervals)
        {
            t += rr.Seconds;
            onBeat(new RRBeat(t, rr, gap));
            gap = 0;
            Beats++;
        }
        lastBeat = t;
    }

    /// <summary>Forgets the timeline: the next notification anchors it again (a new session).</summary>
    public void Reset()
    {
        anchored = false;
        lastBeat = 0;
        lastArrival = double.NaN;
        reportDelay = InitialReportDelay;
        reportPeriod = InitialReportDelay;
        Beats = 0;
        Gaps = 0;
    }

    private void FollowPeriod(double sinceLast)
    {
        if (sinceLast > 0 && sinceLast <= MissedPeriods * reportPeriod)
        {
            reportPeriod += PeriodGain * (sinceLast - reportPeriod);
        }
    }
}
