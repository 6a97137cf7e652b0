/// <summary>Reads the pose sets of the animated models (the runner, the chest) from their data file.</summary>
public static class PoseLibrary
{
    /// <summary>
    /// Static fields initialise in textual order, so the shapes run from the inside out: Clip
    /// refers to Bone, and Model refers to Clip. Moving a shape below its first use would hand that
    /// use a null.
    /// </summary>
    private static readonly DataShape Bone = new("the keys of one bone, spread evenly over the clip's period");
    private static readonly DataField<List<Vector3>> Euler = Bone.Field("euler", Kinds.ListOf(Kinds.Triple, minCount: 1), "the bone's turn at each key, degrees");
    /// <summary>
    /// Null is the value for a bone without this key, and Clips passes it on as null rather than as
    /// an empty array.
    /// </summary>
    private static readonly DataField<List<Vector3>?> Offset = Bone.Field<List<Vector3>?>("offset", Kinds.ListOf(Kinds.Triple, minCount: 1)!, null, "the bone's shift from its rest place at each key", "no shift");

    private static readonly DataShape Clip = new("one pose clip");
    private static readonly DataField<float> Period = Clip.Field("period", Kinds.Number(0f, 60f), "seconds of one pass through the keys");
    private static readonly DataField<bool> Loop = Clip.Field("loop", Kinds.Flag, true, "plays over and over (false: once, then holds its last key)");
    private static readonly DataField<List<KeyValuePair<string, AssetNode>>> Bones = Clip.Field("bones", Kinds.MapOf("bone", Kinds.Object(Bone)), "the bones it moves, by name");

    private static readonly DataShape Model = new("the pose clips of one model");
    private static readonly DataField<List<KeyValuePair<string, AssetNode>>> States = Model.Field("states", Kinds.MapOf("state", Kinds.Object(Clip)), "looping clips, one per state the model's animator can be in");
    private static readonly DataField<List<KeyValuePair<string, AssetNode>>> Triggers = Model.Field("triggers", Kinds.MapOf("trigger", Kinds.Object(Clip)), [], "clips played once on top when their trigger is set");

    /// <summary>The models the game animates and the clips it asks each for.</summary>
    public static readonly IReadOnlyDictionary<string, (string[] States, string[] Triggers)> Needed = new Dictionary<string, (string[], string[])>
    {
        // The names come from the constants and arrays of the classes that own them, so a renamed
        // state or trigger is demanded from the data file under its new name. The runner needs no
        // triggers.
        ["runner"] = (AnimationController.animationClipName, []),
        ["chest"] = ([AnimatorController.IdleState], [Chest.OpenTrigger]),
    };

    /// <summary>
    /// The description is put together from Needed, so this field must stay below it. A model with
    /// an empty trigger list, such as the runner, gets no "and the triggers" part.
    /// </summary>
    public static readonly DataFile Schema = new("config/poses.json",
        $"The pose clips of the animated models, by model name. Needed: {string.Join("; ", Needed.Select(m => $"`{m.Key}` with the states {string.Join(", ", m.Value.States)}" + (m.Value.Triggers.Length > 0 ? $" and the triggers {string.Join(", ", m.Value.Triggers)}" : "")))}.",
        Kinds.MapOf("model", Kinds.Object(Model)));

    /// <summary>
    /// Converts every model in the file first, then checks the result against Needed and throws at
    /// the first gap, so a caller never receives an incomplete set. Models that Needed doesn't name
    /// are kept too, without this check.
    /// </summary>
    public static Dictionary<string, AnimatorController> Read(AssetFile file)
    {
        var result = new Dictionary<string, AnimatorController>();
        // The same kind as in Schema; change both together, or the described format and the one
        // read here drift apart.
        foreach (var (model, node) in Kinds.MapOf("model", Kinds.Object(Model)).Read(file.Root))
            result[model] = new AnimatorController(model, Clips(States.Read(node)), Clips(Triggers.Read(node)));
        foreach (var (model, needed) in Needed)
        {
            // A model without its poses would stand frozen in its rest pose, or its trigger would do nothing.
            if (!result.TryGetValue(model, out var controller)) throw file.Root.Error(model, "is missing: the game animates this model");
            // The error names the full path of the gap, model first, then "states" and the state,
            // so the entry to add can be found in the file.
            foreach (var state in needed.States)
                if (!controller.states.ContainsKey(state)) throw file.Root.Error($"{model}.states.{state}", "is missing: the game plays this state");
            foreach (var trigger in needed.Triggers)
                if (!controller.triggers.ContainsKey(trigger)) throw file.Root.Error($"{model}.triggers.{trigger}", "is missing: the game sets this trigger");
        }
        return result;
    }

    /// <summary>
    /// Serves states and triggers alike, since both are maps of the same Clip shape. An empty list,
    /// the default for triggers, gives an empty dictionary.
    /// </summary>
    private static Dictionary<string, PoseClip> Clips(List<KeyValuePair<string, AssetNode>> clips)
    {
        var result = new Dictionary<string, PoseClip>();
        foreach (var (name, c) in clips)
        {
            var bones = new Dictionary<string, BoneKeys>();
            // The field objects hold no data of their own: the same Euler and Offset are applied
            // to each bone's node in turn.
            foreach (var (bone, k) in Bones.Read(c)) bones[bone] = new BoneKeys(Euler.Read(k).ToArray(), Offset.Read(k)?.ToArray());
            result[name] = new PoseClip(name, Period.Read(c), Loop.Read(c), bones);
        }
        return result;
    }
}
