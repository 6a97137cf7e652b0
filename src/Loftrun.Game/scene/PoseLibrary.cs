/// <summary>Reads the pose sets of the animated models (the runner, the chest) from their data file.</summary>
public static class PoseLibrary
{
    /// <summary>
    /// Both shapes and every other static field here are set in textual order, and each one uses
    /// those above it: Clip takes Bone, Models takes Model. Moving one above what it uses would
    /// hand it null. A bone without "offset" keeps null there, which stands for no shift; where the
    /// list is given it holds at least one key.
    /// </summary>
    private static readonly DataShape<(Vector3[] Euler, Vector3[]? Offset)> Bone = new("the keys of one bone, spread evenly over the clip's period", () => ([], null))
    {
        { "euler", Kinds.ListOf(Kinds.Triple, minCount: 1).Map(v => v.ToArray()), "the bone's turn at each key, degrees", (b, v) => b with { Euler = v } },
        { "offset", Kinds.ListOf(Kinds.Triple, minCount: 1).Map(v => (Vector3[]?)v.ToArray()), null, "the bone's shift from its rest place at each key", "no shift", (b, v) => b with { Offset = v } },
    };

    /// <summary>
    /// Reading starts from (0, true, []) and each entry replaces one part of the tuple. The bones
    /// arrive as name and value pairs and become a dictionary, which throws on a repeated name.
    /// </summary>
    private static readonly DataShape<(float Period, bool Loop, Dictionary<string, BoneKeys> Bones)> Clip = new("one pose clip", () => (0f, true, []))
    {
        { "period", Kinds.Number(0f, 60f), "seconds of one pass through the keys", (c, v) => c with { Period = v } },
        { "loop", Kinds.Flag, true, "plays over and over (false: once, then holds its last key)", (c, v) => c with { Loop = v } },
        { "bones", Kinds.MapOf("bone", Kinds.Record(Bone)), "the bones it moves, by name",
            (c, v) => c with { Bones = v.ToDictionary(b => b.Key, b => new BoneKeys(b.Value.Euler, b.Value.Offset)) } },
    };

    /// <summary>Clips by name, each knowing its name.</summary>
    private static DataKind<IReadOnlyDictionary<string, PoseClip>> Clips(string keyName) =>
        Kinds.MapOf(keyName, Kinds.Record(Clip)).Map(IReadOnlyDictionary<string, PoseClip> (clips) =>
            clips.ToDictionary(c => c.Key, c => new PoseClip(c.Key, c.Value.Period, c.Value.Loop, c.Value.Bones)));

    /// <summary>
    /// Stands in for a missing "triggers" map, so code that looks up triggers needs no null check.
    /// One instance serves all such models.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, PoseClip> NoClips = new Dictionary<string, PoseClip>();

    private static readonly DataShape<(IReadOnlyDictionary<string, PoseClip> States, IReadOnlyDictionary<string, PoseClip> Triggers)> Model =
        new("the pose clips of one model", () => (NoClips, NoClips))
    {
        { "states", Clips("state"), "looping clips, one per state the model's animator can be in", (m, v) => m with { States = v } },
        { "triggers", Clips("trigger"), NoClips, "clips played once on top when their trigger is set", (m, v) => m with { Triggers = v } },
    };

    /// <summary>
    /// Used by Read to parse the file and by Schema to describe it, so a change of shape reaches
    /// both.
    /// </summary>
    private static readonly DataKind<List<KeyValuePair<string, (IReadOnlyDictionary<string, PoseClip> States, IReadOnlyDictionary<string, PoseClip> Triggers)>>> Models =
        Kinds.MapOf("model", Kinds.Record(Model));

    /// <summary>The models the game animates and the clips it asks each for.</summary>
    public static readonly IReadOnlyDictionary<string, (string[] States, string[] Triggers)> Needed = new Dictionary<string, (string[], string[])>
    {
        // Takes the name array that AnimationController holds, so a state name added there becomes
        // required in the pose file as well.
        ["runner"] = (AnimationController.animationClipName, []),
        ["chest"] = ([AnimatorController.IdleState], [Chest.OpenTrigger]),
    };

    /// <summary>
    /// The description is put together from Needed when the class is initialised, so Needed has to
    /// stay above it. The runner's empty trigger list drops the "and the triggers" part, while the
    /// chest's entry has it.
    /// </summary>
    public static readonly DataFile Schema = new("config/poses.json",
        $"The pose clips of the animated models, by model name. Needed: {string.Join("; ", Needed.Select(m => $"`{m.Key}` with the states {string.Join(", ", m.Value.States)}" + (m.Value.Triggers.Length > 0 ? $" and the triggers {string.Join(", ", m.Value.Triggers)}" : "")))}.",
        Models);

    /// <summary>
    /// Returns only when each model, state and trigger in Needed is present, and otherwise throws
    /// an error naming the path, such as "chest.states." and the state. Models beyond Needed are
    /// kept unchecked.
    /// </summary>
    public static Dictionary<string, AnimatorController> Read(AssetFile file)
    {
        var result = new Dictionary<string, AnimatorController>();
        foreach (var (model, clips) in Models.Read(file.Root))
            result[model] = new AnimatorController(model, clips.States, clips.Triggers);
        foreach (var (model, needed) in Needed)
        {
            // A model without its poses would stand frozen in its rest pose, or its trigger would do nothing.
            if (!result.TryGetValue(model, out var controller)) throw file.Root.Error(model, "is missing: the game animates this model");
            foreach (var state in needed.States)
                if (!controller.states.ContainsKey(state)) throw file.Root.Error($"{model}.states.{state}", "is missing: the game plays this state");
            foreach (var trigger in needed.Triggers)
                if (!controller.triggers.ContainsKey(trigger)) throw file.Root.Error($"{model}.triggers.{trigger}", "is missing: the game sets this trigger");
        }
        return result;
    }
}
