namespace Loftrun.Engine;

/// <summary>
/// Moves the bodies through one step: reads every body's transform (a kinematic body simply is where its
/// transform is), integrates the dynamic ones in substeps short enough that none passes through a solid,
/// with the contact solver, the joints and the trigger sweeps after each substep, then writes the
/// transforms back, parents before children.
/// </summary>
internal sealed class Integrator
{
    // No body moves more than this share of its thinnest collider per substep, so it is pushed
    // back out of whatever it met, never through it.
    private const float SubstepFraction = 0.25f;
    private const int MaxSubsteps = 256;
    private const int JointIterations = 4;
    private const float ContactSpinDamping = 5f;

    private readonly BodyRegistry _registry;
    private readonly ContactSolver _contacts;
    private readonly JointSolver _joints;
    private readonly TriggerTracker _triggers;
    // The dynamic bodies, parents before children.
    private readonly List<Rigidbody> _writeOrder = new(BodyRegistry.MovingCapacity);

    public Integrator(BodyRegistry registry, ContactSolver contacts, JointSolver joints, TriggerTracker triggers)
    {
        _registry = registry;
        _contacts = contacts;
        _joints = joints;
        _triggers = triggers;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads every body's transform and the moves asked of it, and lists the kinematic solids.</summary>
    public void ReadBodies()
    {
        _contacts.BeginStep();
        _writeOrder.Clear();
        var teleport2 = Physics.teleportDistance * Physics.teleportDistance;
        var bodies = _registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            rb._jointed = false;
            rb._touching = false;
            var colliders = rb._colliders!;
            if (rb.isKinematic)
            {
                if (rb._moveRotation is { } mr) t.rotation = mr;
                if (rb._movePosition is { } mp) t.position = mp;
                rb._movePosition = null;
                rb._moveRotation = null;
                rb._teleport = false;
                rb._x = rb._readPosition = t.position;
                rb._q = rb._readRotation = t.rotation;
                for (var k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    c.EnsureShape();
                    if (!c.isTrigger && rb.detectCollisions) _contacts.AddKinematicSolid(c);
                }
                continue;
            }

            var pos = t.position;
            var rot = t.rotation;
            rb._readPosition = pos;
            rb._readRotation = rot;

            // A move made by code since the last step is swept like motion, unless it is a teleport.
            var start = pos;
            if (rb._hasLast && !rb._teleport && (pos - rb._lastPosition).LengthSquared() <= teleport2) start = rb._lastPosition;
            var dest = rb._movePosition ?? pos;
            if ((dest - start).LengthSquared() > teleport2) start = dest;
            rb._x = start;
            rb._moveStep = dest - start;
            rb._q = rb._moveRotation ?? rot;
            rb._movePosition = null;
            rb._moveRotation = null;
            rb._teleport = false;

            // Colliders ride on the body: keep their placement in its frame.
            var inv = Quaternion.Conjugate(rot);
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                c.EnsureShape();
                c._relCenter = Vector3.Transform(c._shape.Center - pos, inv);
                c._relAxisX = Vector3.Transform(c._shape.AxisX, inv);
                c._relAxisY = Vector3.Transform(c._shape.AxisY, inv);
                c._relAxisZ = Vector3.Transform(c._shape.AxisZ, inv);
            }
            UpdateShapes(rb);

            // Parents are written before their children, so a child keeps its own result.
            var depth = 0;
            for (var p = t._parent; p != null; p = p._parent) depth++;
            rb._depth = depth;
            var at = _writeOrder.Count;
            while (at > 0 && _writeOrder[at - 1]._depth > depth) at--;
            _writeOrder.Insert(at, rb);
        }
    }

    // ---------------------------------------------------------------- motion

    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            // No time passes, but moves made by code still land.
            for (var i = 0; i < _writeOrder.Count; i++) _writeOrder[i]._x += _writeOrder[i]._moveStep;
            return;
        }
        _triggers.BeginSweeps();
        var g = Physics.gravity;
        var shared = 1;
        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            var n = Substeps(rb, dt, g);
            rb._substeps = n;
            if (rb._jointed) shared = Math.Max(shared, n);
        }

        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            if (rb._jointed) continue;
            var n = rb._substeps;
            var h = dt / n;
            rb._moveStep /= n;
            for (var s = 0; s < n; s++)
            {
                Integrate(rb, h, g);
                UpdateShapes(rb);
                _contacts.Collide(rb);
                if (s < n - 1) _triggers.Sweep(rb);
            }
        }

        var jointed = _joints.Jointed;
        if (jointed.Count == 0) return;
        var hs = dt / shared;
        for (var i = 0; i < jointed.Count; i++) jointed[i]._moveStep /= shared;
        for (var s = 0; s < shared; s++)
        {
            for (var i = 0; i < jointed.Count; i++)
            {
                Integrate(jointed[i], hs, g);
                UpdateShapes(jointed[i]);
            }
            for (var it = 0; it < JointIterations; it++)
            {
                _joints.Solve();
                // Collisions go last, so a joint never leaves a bone inside the ground.
                for (var i = 0; i < jointed.Count; i++) _contacts.Collide(jointed[i]);
            }
            if (s < shared - 1)
                for (var i = 0; i < jointed.Count; i++) _triggers.Sweep(jointed[i]);
        }
    }

    private static int Substeps(Rigidbody rb, float dt, Vector3 g)
    {
        var colliders = rb._colliders!;
        if (colliders.Count == 0 || !rb.detectCollisions) return 1;
        var thin = float.MaxValue;
        for (var k = 0; k < colliders.Count; k++) thin = MathF.Min(thin, colliders[k]._shape.Thickness);
        thin = MathF.Max(thin, 1e-3f);
        var accel = rb._force / rb.mass + rb._acceleration;
        if (rb.useGravity) accel += g;
        var travel = (rb.velocity.Length() + accel.Length() * dt) * dt + rb._moveStep.Length();
        var n = MathF.Ceiling(travel / (SubstepFraction * thin));
        return n <= 1f ? 1 : n >= MaxSubsteps ? MaxSubsteps : (int)n;
    }

    private static void Integrate(Rigidbody rb, float h, Vector3 g)
    {
        var v = rb.velocity;
        if (rb.useGravity) v += g * h;
        v += (rb._force / rb.mass + rb._acceleration) * h;
        if (rb.drag > 0f) v *= 1f / (1f + rb.drag * h);
        rb.velocity = v;
        rb._x += v * h + rb._moveStep;

        if (rb.freezeRotation) return;
        var w = rb.angularVelocity;
        if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * h);
        // Something lying on a surface stops spinning.
        if (rb._touching) w *= 1f / (1f + ContactSpinDamping * h);
        rb.angularVelocity = w;
        var speed = w.Length();
        if (speed > 1e-9f) rb._q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * h) * rb._q);
    }

    private static void UpdateShapes(Rigidbody rb)
    {
        var colliders = rb._colliders!;
        var q = rb._q;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            ref var s = ref c._shape;
            s.Center = rb._x + Vector3.Transform(c._relCenter, q);
            s.AxisX = Vector3.Transform(c._relAxisX, q);
            s.AxisY = Vector3.Transform(c._relAxisY, q);
            s.AxisZ = Vector3.Transform(c._relAxisZ, q);
            s.ComputeBounds();
        }
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Writes the moved bodies' transforms back, parents first, and clears the forces of the step.</summary>
    public void WriteBack()
    {
        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            var t = rb.transform;
            if (t.rotation != rb._q) t.rotation = rb._q;
            if (t.position != rb._x) t.position = rb._x;
        }
        var bodies = _registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb._lastPosition = rb.transform.position;
            rb._hasLast = true;
            rb._force = Vector3.Zero;
            rb._acceleration = Vector3.Zero;
        }
    }
}
