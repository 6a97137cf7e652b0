using System.Reactive.Concurrency;

namespace Loftrun.Engine;

/// <summary>The main-thread schedulers of the current scene.</summary>
public static class FrameScheduler
{
    /// <summary>Scaled game time; use it for every gameplay timer.</summary>
    public static IScheduler Scene => EngineRuntime.Require().SceneScheduler;

    /// <summary>Unscaled time, for what must go on while the game is paused or slowed.</summary>
    public static IScheduler Unscaled => EngineRuntime.Require().UnscaledScheduler;
}
