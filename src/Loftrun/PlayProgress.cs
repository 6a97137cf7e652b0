using System.Runtime.CompilerServices;
using Spectre.Console;

namespace Loftrun;

/// <summary>
/// A progress bar on standard error for long headless runs: plays done, speed and the time left. It is drawn
/// only when standard error is a terminal, so scripts and logs get nothing extra.
/// </summary>
public static class PlayProgress
{
    /// <summary>Runs <paramref name="work"/>, giving it a callback that reports how many of <paramref name="total"/> are done.</summary>
    public static T Run<T>(string what, int total, bool wanted, Func<Action<int>, T> work)
    {
        if (!wanted || total < 2 || Console.IsErrorRedirected) return work(_ => { });
        return RunWithBar(what, total, work);
    }

    // Apart, so the terminal widgets' library is loaded only when a bar is drawn, not by every run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T RunWithBar<T>(string what, int total, Func<Action<int>, T> work)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(Console.Error),
            Interactive = InteractionSupport.Yes,
        });
        var result = default(T)!;
        console.Progress()
            .AutoClear(false)
            .HideCompleted(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"{what} 0/{total}", maxValue: total);
                result = work(done =>
                {
                    task.Value = done;
                    task.Description = $"{what} {done}/{total}";
                });
                task.Value = total;
            });
        return result;
    }
}
