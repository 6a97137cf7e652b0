/// <summary>Reads the pose sets of the animated models (the runner, the chest) from their data file.</summary>
public static class PoseLibrary
{
    public static Dictionary<string, AnimatorController> Read(AssetFile file)
    {
        var result = new Dictionary<string, AnimatorController>();
        foreach (var model in file.Root.FieldNames())
        {
            var node = file.Root.Node(model);
            node.OnlyFields("states", "triggers");
            result[model] = new AnimatorController(model, Clips(node, "states"), node.Has("triggers") ? Clips(node, "triggers") : new Dictionary<string, PoseClip>());
        }
        return result;
    }

    private static Dictionary<string, PoseClip> Clips(AssetNode model, string field)
    {
        var clips = new Dictionary<string, PoseClip>();
        var node = model.Node(field);
        foreach (var name in node.FieldNames())
        {
            var c = node.Node(name);
            c.OnlyFields("period", "loop", "bones");
            var bones = new Dictionary<string, BoneKeys>();
            var b = c.Node("bones");
            foreach (var bone in b.FieldNames())
            {
                var k = b.Node(bone);
                k.OnlyFields("euler", "offset");
                var euler = k.Items("euler", minCount: 1).Select(e => e.AsVector3()).ToArray();
                var offset = k.Has("offset") ? k.Items("offset", minCount: 1).Select(e => e.AsVector3()).ToArray() : null;
                bones[bone] = new BoneKeys(euler, offset);
            }
            clips[name] = new PoseClip(name, c.Float("period", 0f, 60f), c.Bool("loop", true), bones);
        }
        return clips;
    }
}
