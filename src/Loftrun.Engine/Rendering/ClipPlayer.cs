/*
 * Play records the local placement as a base and applies the clip at time 0, then Update advances
 * the time and applies it again until the length is reached. Sample always writes base plus curve
 * values, so frames never add up on each other.
 */
namespace Loftrun.Engine;

/// <summary>Plays one clip on <see cref="Play"/>, moving its object by the clip's curves.</summary>
public sealed class ClipPlayer : Behaviour
{
    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Quaternion _startRotation;
    [NonSerialized] private Vector3 _startScale;

    public AnimationClip? clip { get; set; }

    public bool isPlaying { get; private set; }
    public float time { get; private set; }
    public int playCount { get; private set; }

    public void Play()
    {
        playCount++;
        time = 0f;
        isPlaying = true;
        // Taken anew on each call, so a replay halfway starts from the displaced placement.
        _startPosition = transform.localPosition;
        _startRotation = transform.localRotation;
        _startScale = transform.localScale;
        Sample();
    }

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying || clip == null) return;
        time += Time.deltaTime;
        if (time >= clip.length)
        {
            // Clamped before the last Sample, so a long frame still ends exactly on the final
            // pose.
            time = clip.length;
            isPlaying = false;
        }
        Sample();
    }

    private void Sample()
    {
        if (clip == null) return;
        var t = time;
        // A missing offset curve counts as 0, while a missing yaw or scale leaves that property
        // unwritten.
        var offset = new Vector3(clip.offsetX?.Evaluate(t) ?? 0f, clip.offsetY?.Evaluate(t) ?? 0f, clip.offsetZ?.Evaluate(t) ?? 0f);
        transform.localPosition = _startPosition + offset;
        if (clip.yaw != null) transform.localRotation = _startRotation * Rotation.AngleAxis(clip.yaw.Evaluate(t), Vector3.UnitY);
        if (clip.scale != null) transform.localScale = _startScale * clip.scale.Evaluate(t);
    }
}
