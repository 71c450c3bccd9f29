using System.Collections;
using System.Diagnostics;

namespace GameShell;

/// <summary>
/// The start-up as named steps over one context, run in order as one frame task until a step ends
/// the run. A step is added by name, before or after one that is there.
/// </summary>
public sealed class StartupPipeline
{
    private readonly List<StartupStep> _steps;

    public StartupPipeline(IEnumerable<StartupStep> steps)
    {
        _steps = [.. steps];
    }

    public IReadOnlyList<StartupStep> Steps => _steps;

    /// <exception cref="ArgumentException">No step is named <paramref name="name"/>.</exception>
    public void InsertBefore(string name, StartupStep step) => _steps.Insert(IndexOf(name), step);

    /// <exception cref="ArgumentException">No step is named <paramref name="name"/>.</exception>
    public void InsertAfter(string name, StartupStep step) => _steps.Insert(IndexOf(name) + 1, step);

    /// <summary>The frame task that runs every step over <paramref name="context"/>.</summary>
    public IEnumerator Run(StartupContext context) => Run(context, _steps[0].Name, _steps[^1].Name);

    /// <summary>
    /// The frame task that runs the steps from <paramref name="first"/> to <paramref name="last"/>
    /// over <paramref name="context"/>: a step that must do part of the start-up again runs it so.
    /// </summary>
    /// <exception cref="ArgumentException">No step has one of the names.</exception>
    public IEnumerator Run(StartupContext context, string first, string last)
    {
        // The steps as they are now: one added while the run goes on counts from the next run.
        var steps = _steps.GetRange(IndexOf(first), IndexOf(last) - IndexOf(first) + 1);
        return RunSteps(context, steps);
    }

    private static IEnumerator RunSteps(StartupContext context, List<StartupStep> steps)
    {
        foreach (var step in steps)
        {
            if (context.IsEnded)
            {
                yield break;
            }
            if (context.SkippingTo != null)
            {
                if (context.SkippingTo != step.Name)
                {
                    continue;
                }
                context.SkippingTo = null;
            }
            context.Step = step.Name;
            var began = Stopwatch.GetTimestamp();
            yield return step.Run(context);
            context.StepFinished?.Invoke(step.Name, Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        }
        // A skip to a step outside these ones ends with them.
        context.SkippingTo = null;
    }

    private int IndexOf(string name)
    {
        var index = _steps.FindIndex(s => s.Name == name);
        return index >= 0 ? index : throw new ArgumentException($"The start-up has no step \"{name}\".", nameof(name));
    }
}
