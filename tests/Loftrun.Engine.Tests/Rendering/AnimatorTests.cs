/*
 * Checks that an Animator poses just the bones its playing clips name and returns the others to
 * rest. A small controller holds an idle clip, a run clip and a one-shot wave, each keying
 * different bones. The test plays Run first, then switches to the wanted state, optionally fires a
 * trigger, and looks at each bone's local rotation and position.
 */
namespace Loftrun.Engine.Tests;

public class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Vector3 Turn = new(90f, 0f, 0f);
    private static readonly Vector3 Lift = new(0f, 0.5f, 0f);

    /// <summary>
    /// Gives every named bone a single Turn key, so the expected pose does not depend on how far
    /// the clip has played. Bones flagged with offset also get a Lift key; the others get null,
    /// meaning no position keys.
    /// </summary>
    private static PoseClip Clip(string name, bool loop, params (string bone, bool offset)[] bones) =>
        new(name, 1f, loop, bones.ToDictionary(b => b.bone, b => new BoneKeys([Turn], b.offset ? [Lift] : null)));

    // Each clip keys its own bones; "tail" is keyed by none and must stay at rest.
    private static AnimatorController Controller() => new(
        "test",
        new Dictionary<string, PoseClip>
        {
            [AnimatorController.IdleState] = Clip("idle", true, ("leg", false)),
            ["Run"] = Clip("run", true, ("arm", true), ("leg", false)),
        },
        new Dictionary<string, PoseClip> { ["Wave"] = Clip("wave", false, ("head", false)) });

    private static readonly string[] Bones = ["arm", "leg", "head", "tail"];

    /// <summary>
    /// With "Run" and "Wave" together the arm and leg come from the state and the head from the
    /// trigger. Nothing names "tail", so it appears in no row.
    /// </summary>
    public static TheoryData<string, string?, string[], string[]> Poses => new()
    {
        // state, trigger fired, bones turned, bones lifted
        { "", null, ["leg"], [] },
        { "Run", null, ["arm", "leg"], ["arm"] },
        { "Run", "Wave", ["arm", "leg", "head"], ["arm"] },
        { "", "Wave", ["leg", "head"], [] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_bone_takes_the_keys_of_the_clips_that_name_it_and_the_rest_stay_at_rest(string state, string? trigger, string[] turned, string[] lifted)
    {
        Animator animator = null!;
        var bones = new Dictionary<string, Transform>();
        _host.Boot(() =>
        {
            var model = new GameObject("model");
            // Bones nested at different depths, as a model's are.
            var parent = model.transform;
            foreach (var name in Bones)
            {
                var bone = new GameObject(name);
                bone.transform.SetParent(parent, false);
                bone.transform.localPosition = new Vector3(1f, 0f, 0f);
                bones[name] = bone.transform;
                parent = bone.transform;
            }
            animator = model.AddComponent<Animator>();
            // With no blending the pose is fully reached within the few frames run, and no part of
            // the old clip is mixed in.
            animator.blendTime = 0f;
            animator.runtimeController = Controller();
        });
        // Run first, then the asked state: a change of state must let go of the bones the old clip held.
        animator.SetBool("Run", true);
        _host.RunFrames(3);
        animator.SetBool("Run", state == "Run");
        if (trigger != null) animator.SetTrigger(trigger);
        _host.RunFrames(3);

        var turnedRotation = Rotation.Euler(Turn);
        foreach (var name in Bones)
        {
            var want = turned.Contains(name) ? turnedRotation : Quaternion.Identity;
            // The absolute value is needed because q and -q are the same rotation, with dot
            // products of opposite sign. Above 0.9999 means within about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(want, bones[name].localRotation)) > 0.9999f, $"{name} rotation {bones[name].localRotation}");
            // The lift is added to the bone's rest position and does not replace it: a lifted arm
            // is at (1, 0.5, 0).
            var wantPosition = new Vector3(1f, 0f, 0f) + (lifted.Contains(name) ? Lift : Vector3.Zero);
            Assert.True(Vector3.Distance(wantPosition, bones[name].localPosition) < 1e-5f, $"{name} position {bones[name].localPosition}");
        }
    }
}
