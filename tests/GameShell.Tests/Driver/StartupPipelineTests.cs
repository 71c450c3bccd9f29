/*
 * Drives StartupPipeline by hand, without an engine or a scheduler, and records in _ran which
 * steps were entered and in what order. Pipeline builds four steps, "a" to "d", and can attach an
 * action to a step by name, through which a test ends the run or skips ahead. Drain plays the
 * scheduler's part where only the order matters. The waiting test advances the enumerators itself,
 * to look at the state between two moves.
 */
using System.Collections;

namespace GameShell.Tests.Driver;

/// <summary>The start-up's steps run in order over one context, on a context of their own, without a Driver.</summary>
public sealed class StartupPipelineTests
{
    private readonly List<string> _ran = [];

    /// <summary>
    /// A skip only looks forward: "skip to a" from "b" never meets its target again, so "c" and "d"
    /// are passed over and the run stops after "b".
    /// </summary>
    public static TheoryData<string, string[]> Runs => new()
    {
        // what step "b" does to the run, the steps that ran
        { "nothing", ["a", "b", "c", "d"] },
        { "end", ["a", "b"] },
        { "skip to d", ["a", "b", "d"] },
        { "skip to a", ["a", "b"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Steps_run_in_order_until_one_ends_the_run_and_a_skip_passes_over_those_before_its_target(string action, string[] expected)
    {
        var pipeline = Pipeline(("b", run =>
        {
            if (action == "end")
            {
                run.End();
            }
            else if (action.StartsWith("skip to ", StringComparison.Ordinal))
            {
                run.SkipTo(action["skip to ".Length..]);
            }
        }));

        Drain(pipeline.Run(NewContext()));

        Assert.Equal(expected, _ran);
    }

    [Fact]
    public void A_step_added_by_name_runs_in_its_place_and_a_range_runs_only_its_own_steps()
    {
        var pipeline = Pipeline();
        pipeline.InsertBefore("c", Step("before c"));
        pipeline.InsertAfter("d", Step("after d"));

        Drain(pipeline.Run(NewContext()));
        Assert.Equal(["a", "b", "before c", "c", "d", "after d"], _ran);

        _ran.Clear();
        var context = NewContext();
        // The skip is set before the run and its target lies outside the range "b" to "c". Both
        // steps are passed over, and the run must clear the pending skip so that it does not carry
        // into a later range.
        context.SkipTo("d");
        Drain(pipeline.Run(context, "b", "c"));
        Assert.Empty(_ran);
        Assert.Null(context.SkippingTo);
        Assert.Throws<ArgumentException>(() => pipeline.InsertBefore("no such step", Step("x")));
    }

    [Fact]
    public void A_step_that_waits_holds_the_next_one_back_and_each_step_sees_what_the_one_before_handed_on()
    {
        var pipeline = new StartupPipeline(
        [
            new StartupStep("wait", Waiting),
            new StartupStep("read", run =>
            {
                _ran.Add("read " + run.CdnProblem);
                return Empty();
            }),
        ]);
        var task = pipeline.Run(NewContext());

        // Each move of the run hands out one step's own enumerator, which the caller has to finish
        // before moving on.
        Assert.True(task.MoveNext());
        Assert.IsAssignableFrom<IEnumerator>(task.Current);
        var wait = (IEnumerator)task.Current!;
        Assert.True(wait.MoveNext());
        Assert.Empty(_ran);
        // This move runs the rest of the waiting step, which sets CdnProblem; "read" is entered
        // only by the next move of the run.
        Assert.False(wait.MoveNext());
        Assert.True(task.MoveNext());
        Drain((IEnumerator)task.Current!);
        Assert.False(task.MoveNext());
        Assert.Equal(["read handed on"], _ran);

        static IEnumerator Waiting(StartupContext run)
        {
            yield return null;
            run.CdnProblem = "handed on";
        }
    }

    private static StartupContext NewContext() => new(StartupSettings.Read(null, null), new StartupProgress(), new TimeRecorder());

    /// <summary>
    /// A name without an action matches nothing, so FirstOrDefault yields a default tuple whose Act
    /// is null, and Step then only records the name.
    /// </summary>
    private StartupPipeline Pipeline(params (string Name, Action<StartupContext> Act)[] acts) =>
        new(new[] { "a", "b", "c", "d" }.Select(name => Step(name, acts.FirstOrDefault(a => a.Name == name).Act)));

    /// <summary>
    /// The name is recorded and the action run as soon as the step is called, before its enumerator
    /// is first moved.
    /// </summary>
    private StartupStep Step(string name, Action<StartupContext>? act = null) => new(name, run =>
    {
        _ran.Add(name);
        act?.Invoke(run);
        return Empty();
    });

    private static IEnumerator Empty()
    {
        yield break;
    }

    // Runs a frame task as the scheduler does: a nested task runs at once, to its end.
    private static void Drain(IEnumerator task)
    {
        while (task.MoveNext())
        {
            // Any other yielded value, such as null, is passed over, so a wait costs no time here.
            if (task.Current is IEnumerator nested)
            {
                Drain(nested);
            }
        }
    }
}
