namespace Loftrun.Engine;

/// <summary>The clips of a model: one per bool state ("Run", …), and clips that triggers play once.</summary>
public sealed class AnimatorController : IEngineAsset
{
    public AnimatorController(string name, IReadOnlyDictionary<string, PoseClip> states, IReadOnlyDictionary<string, PoseClip> triggers)
    {
        this.name = name;
        this.states = states;
        this.triggers = triggers;
    }

    public string name { get; }
    public IReadOnlyDictionary<string, PoseClip> states { get; }
    public IReadOnlyDictionary<string, PoseClip> triggers { get; }

    /// <summary>The state shown when no bool parameter is on.</summary>
    public const string IdleState = "Idle";
}
