/// <summary>
/// Keeps the course in frame in windows narrower than the portrait the view was designed for: the
/// vertical field of view widens until the width seen matches the design. Wider windows keep the
/// designed height and see more of the sides.
/// </summary>
public class FieldOfViewFit : Behaviour
{
    private const float MaxFieldOfView = 110f;

    public float designedFieldOfView = 60f;

    /// <summary>Width over height of the window the field of view was designed for.</summary>
    public float designedAspect = 9f / 16f;

    private Camera _camera = null!;

    protected override void Awake() => _camera = GetComponent<Camera>()!;

    protected override void LateUpdate() => _camera.fieldOfView = FieldOfViewFor(_camera.aspect);

    public float FieldOfViewFor(float aspect)
    {
        if (aspect >= designedAspect || aspect <= 0f) return designedFieldOfView;
        var half = MathF.Tan(designedFieldOfView * Mathf.Deg2Rad * 0.5f) * designedAspect / aspect;
        return MathF.Min(MaxFieldOfView, 2f * MathF.Atan(half) * Mathf.Rad2Deg);
    }
}
