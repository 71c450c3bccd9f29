/*
 * Checks how TimeRecorder stores spans, named lines and frame lines, and how their numbers and
 * labels are worked out. Most tests build the recorder on a delegate that reads _now and move time
 * with Advance, so elapsed times are exact and nothing sleeps. The first two use a SteadyClock
 * with separate wall and timestamp sources to show which one drives durations. Derived values such
 * as costs and labels appear only after a refresh call, so tests record first, refresh next and
 * assert last.
 */
namespace GameShell.Tests.Timing;

public sealed class TimeRecorderTests
{
    private static readonly DateTime s_base = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// xUnit builds a new instance for each test case, so time starts at s_base again in each one.
    /// </summary>
    private DateTime _now = s_base;

    /// <summary>
    /// The lambda reads the field at each call, so a recorder that already exists sees later
    /// Advance calls.
    /// </summary>
    private TimeRecorder NewRecorder() => new(() => _now);

    private void Advance(double milliseconds) => _now = _now.AddMilliseconds(milliseconds);

    /// <summary>
    /// One hour back and one day ahead, in milliseconds.
    /// </summary>
    [Theory]
    [InlineData(-3600_000)]
    [InlineData(86_400_000)]
    public void A_wall_clock_set_back_or_forward_while_recording_changes_no_cost(double stepMilliseconds)
    {
        var wall = s_base;
        long timestamp = 5_000;
        // A timestamp of 1000 ticks a second.
        var recorder = new TimeRecorder(new SteadyClock(() => wall, () => timestamp, 1000));

        var id = recorder.Start("span");
        // 500 ticks at 1000 a second make 500 ms of steady time, while the wall clock below jumps
        // by the test's step.
        timestamp += 500;
        wall = wall.AddMilliseconds(stepMilliseconds);
        recorder.End(id);
        recorder.AddLine("after");

        var span = recorder.mList[0];
        // Computes cost and start from the stored times; without it the two asserts below would
        // not read derived values.
        span.RefreshInfo();
        Assert.Equal(s_base, recorder.BaseTime);
        Assert.Equal(500f, span.cost);
        Assert.Equal(0f, span.start);
        // A line's time is the base plus steady time elapsed, so the wall step does not show in
        // it.
        Assert.Equal(s_base.AddMilliseconds(500), recorder.mLines[0].time);
    }

    [Fact]
    public void A_clock_read_in_UTC_marks_local_time()
    {
        var utc = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        long timestamp = 5_000;
        var recorder = new TimeRecorder(new SteadyClock(() => utc, () => timestamp, 1000));

        timestamp += 250;
        recorder.AddLine("later");

        // The base is converted to local time, not merely relabelled: it is the same instant with
        // Kind Local.
        Assert.Equal(utc.ToLocalTime(), recorder.BaseTime);
        Assert.Equal(DateTimeKind.Local, recorder.BaseTime.Kind);
        Assert.Equal(utc.ToLocalTime().AddMilliseconds(250), recorder.mLines[0].time);
        Assert.Equal(DateTimeKind.Local, recorder.mLines[0].time.Kind);
    }

    [Fact]
    public void Spans_get_ids_from_one_and_End_by_name_moves_only_the_first()
    {
        var recorder = NewRecorder();
        Assert.Equal(s_base, recorder.BaseTime);

        Assert.Equal(1, recorder.Start("A"));
        Assert.Equal(2, recorder.Start("A"));
        Assert.Equal(3, recorder.Start("B"));

        Advance(10);
        recorder.End("A");
        var firstEnd = recorder.mList[0].endTime;
        Advance(5);
        // The name search stops at the first "A" even though that span is already closed, so its
        // end moves from 10 ms to 15 ms and span 2 is not reached.
        recorder.End("A");
        recorder.End("a");

        Assert.Equal(s_base.AddMilliseconds(10), firstEnd);
        Assert.Equal(s_base.AddMilliseconds(15), recorder.mList[0].endTime);
        // An open span is recognised by an end time earlier than its start.
        Assert.True(recorder.mList[1].endTime < recorder.mList[1].startTime, "span 2 stays open");
        Assert.True(recorder.mList[2].endTime < recorder.mList[2].startTime, "span B stays open");
    }

    /// <summary>
    /// Ids are list index plus one, so id 2 ends index 1; -1 and 99 match no span, and the expected
    /// index -1 then equals no loop index.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(-1, -1)]
    [InlineData(99, -1)]
    public void End_by_id_ends_only_that_span(int id, int endedIndex)
    {
        var recorder = NewRecorder();
        recorder.Start("x");
        recorder.Start("y");
        // Time has to move before End, or an ended span would have equal start and end and fail
        // the strict comparison below.
        Advance(20);

        recorder.End(id);

        for (var i = 0; i < recorder.mList.Count; i++)
        {
            var item = recorder.mList[i];
            Assert.Equal(i == endedIndex, item.endTime > item.startTime);
        }
    }

    [Fact]
    public void After_StopRecord_nothing_is_recorded_and_spans_stay_as_they_were()
    {
        var recorder = NewRecorder();
        var id = recorder.Start("open");
        // Kept so the test can show that neither End call below touches the span that was open
        // when recording stopped.
        var openEnd = recorder.mList[0].endTime;

        recorder.StopRecord();
        Advance(30);

        // -1 is what Start returns when it records nothing.
        Assert.Equal(-1, recorder.Start("late"));
        recorder.End(id);
        recorder.End("open");
        recorder.AddLine("line");
        recorder.AddFrameLine();
        Assert.Single(recorder.mList);
        Assert.Equal(openEnd, recorder.mList[0].endTime);
        Assert.Empty(recorder.mLines);
        Assert.Empty(recorder.mFrameLines);
    }

    [Fact]
    public void Span_numbers_and_text_are_derived_on_refresh()
    {
        var recorder = NewRecorder();
        Advance(100);
        recorder.Start("done");
        recorder.Start("open");
        Advance(12.5);
        recorder.End("done");

        var done = recorder.mList[0];
        var open = recorder.mList[1];
        // The cost text stays null until RefreshInfo builds it, even though the span has already
        // ended.
        Assert.Null(done.GetCostString());
        done.RefreshInfo();
        open.RefreshInfo();

        Assert.Equal(12.5f, done.GetCostTime());
        Assert.Equal(100f, done.GetStartTime());
        // Start plus cost: 100 + 12.5 ms from the base.
        Assert.Equal(112.5f, done.GetEndTime());
        Assert.Equal("12.50ms", done.GetCostString());
        // An unfinished span reports a cost of -1 rather than the time it has run so far.
        Assert.Equal("-1.00ms", open.GetCostString());
    }

    [Fact]
    public void Line_labels_give_seconds_from_base_and_to_the_next_line()
    {
        var recorder = NewRecorder();
        Advance(1500);
        recorder.AddLine("a");
        Advance(500);
        recorder.AddLine("b");

        // Each line needs its successor to work out the gap; null marks the last line, whose label
        // then has no "+" part.
        recorder.mLines[0].RefreshInfo(recorder.mLines[1]);
        recorder.mLines[1].RefreshInfo(null);

        // 1500 ms from the base gives 1.50s, and the next line at 2000 ms gives +0.50s.
        Assert.Equal("a(1.50s)+0.50s", recorder.mLines[0].GetString());
        Assert.Equal("b(2.00s)", recorder.mLines[1].GetString());
        Assert.Equal(1500f, recorder.mLines[0].GetTime());
    }

    [Fact]
    public void Frame_labels_give_the_time_to_the_next_frame_and_the_last_has_none()
    {
        var recorder = NewRecorder();
        // Frame lines fall at 0, 16, 32 and 48 ms; the Advance after the last one is not measured
        // by any line.
        for (var i = 0; i < 4; i++)
        {
            recorder.AddFrameLine();
            Advance(16);
        }

        var lines = recorder.mFrameLines;
        for (var i = 0; i < lines.Count; i++)
        {
            lines[i].RefreshFrameInfo(i + 1 < lines.Count ? lines[i + 1] : null);
        }

        Assert.All(lines.Take(3), l => Assert.Equal("16.00ms", l.GetString()));
        Assert.All(lines.Take(3), l => Assert.Equal(16f, l.GetDeltaTime()));
        Assert.Null(lines[3].GetString());
        Assert.Equal(48f, lines[3].GetTime());
        Assert.Null(lines[3].name);
    }
}
