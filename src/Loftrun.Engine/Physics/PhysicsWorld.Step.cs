/*
 * Advances the physics world by one step. Step copies transforms into working poses on the bodies
 * and colliders, moves dynamic bodies in substeps, writes the results back and then handles
 * contacts. The phases must keep their order, because each uses what the previous one left in
 * _writeOrder, _kinematicSolids, _jointed and the bodies' working fields. Bodies without joints
 * are moved one after another with their own substep count, while jointed bodies advance together.
 * During the motion only the working poses and cached shapes change, not the transforms.
 */
namespace Loftrun.Engine;

internal sealed partial class PhysicsWorld
{
    // No body moves more than this share of its thinnest collider per substep, so it is pushed
    // back out of whatever it met, never through it.
    private const float SubstepFraction = 0.25f;
    private const int MaxSubsteps = 256;
    private const int JointIterations = 4;
    /// <summary>
    /// A push out of one solid can lead into another, so a second pass gets the chance to settle
    /// that.
    /// </summary>
    private const int PushPasses = 2;
    private const float ContactMargin = 0.01f;
    private const float ContactSpinDamping = 5f;

    /// <summary>
    /// Scratch list that each Collide call clears and refills; it is a field so that its storage is
    /// reused.
    /// </summary>
    private readonly List<Collider> _candidates = new(256);
    private readonly List<Collider> _kinematicSolids = new(64);
    /// <summary>
    /// Holds only the dynamic bodies, sorted by depth in the hierarchy, and drives both Simulate
    /// and WriteBack.
    /// </summary>
    private readonly List<Rigidbody> _writeOrder = new(MovingCapacity);
    private readonly List<Rigidbody> _jointed = new(MovingCapacity);
    private bool _stepping;

    /// <summary>
    /// One physics step: read every body's transform, move the dynamic ones (in substeps), solve
    /// joints, write the transforms back, then update trigger contacts and call their callbacks.
    /// </summary>
    public void Step(float dt)
    {
        // A call made while a step is under way does nothing, since the working lists are in use.
        if (_stepping) return;
        // Written as a negation so that NaN becomes 0 too, along with negative times.
        if (!(dt > 0f)) dt = 0f;
        _stepping = true;
        try
        {
            Flush();
            PrepareBodies();
            PrepareJoints();
            Simulate(dt);
            WriteBack();
            FindContacts();
        }
        finally
        {
            _stepping = false;
        }
        // Comes after the guard is released and the transforms are written, so callbacks see the
        // finished step. An exception in an earlier phase skips it.
        Dispatch();
    }

    // ---------------------------------------------------------------- reading

    private void PrepareBodies()
    {
        _kinematicSolids.Clear();
        _writeOrder.Clear();
        var teleport2 = Physics.teleportDistance * Physics.teleportDistance;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.transform;
            rb._jointed = false;
            rb._touching = false;
            var colliders = rb._colliders!;
            if (rb.isKinematic)
            {
                // Requested moves of a kinematic body go straight to its transform, without a
                // sweep or collision response. They must land before EnsureShape below, so that
                // the dynamic bodies meet the solids in their new place.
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
                    // Collide tests this list directly, in addition to what it gets from the grid.
                    if (!c.isTrigger && rb.detectCollisions) _kinematicSolids.Add(c);
                }
                continue;
            }

            var pos = t.position;
            var rot = t.rotation;
            rb._readPosition = pos;
            rb._readRotation = rot;

            // A move made by code since the last step is swept like motion, unless it is a teleport.
            var start = pos;
            // Starting from the last position turns a change made by code into motion. With a
            // teleport distance of 50, a move of 10 is swept from the old place, while one of 60
            // starts at the new place.
            if (rb._hasLast && !rb._teleport && (pos - rb._lastPosition).LengthSquared() <= teleport2) start = rb._lastPosition;
            var dest = rb._movePosition ?? pos;
            // A requested position can lie further off than the transform, so the whole way to
            // dest is checked once more.
            if ((dest - start).LengthSquared() > teleport2) start = dest;
            rb._x = start;
            rb._moveStep = dest - start;
            // Only the position is swept; a requested rotation takes effect at once.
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
                // The shape was built from the transform, so it has to be measured against pos and
                // rot, not against the start of the sweep. The conjugate undoes a unit rotation.
                c._relCenter = Vector3.Transform(c._shape.Center - pos, inv);
                c._relAxisX = Vector3.Transform(c._shape.AxisX, inv);
                c._relAxisY = Vector3.Transform(c._shape.AxisY, inv);
                c._relAxisZ = Vector3.Transform(c._shape.AxisZ, inv);
            }
            // Moves the shapes to the start pose, which can differ from the transform; Substeps
            // and Collide read them from there.
            UpdateShapes(rb);

            // Parents are written before their children, so a child keeps its own result.
            var depth = 0;
            for (var p = t._parent; p != null; p = p._parent) depth++;
            rb._depth = depth;
            // Insertion from the back passes only deeper bodies, so equal depths keep their order
            // in _bodies. Depth 1 added to depths 0, 1, 2 goes in at index 2.
            var at = _writeOrder.Count;
            while (at > 0 && _writeOrder[at - 1]._depth > depth) at--;
            _writeOrder.Insert(at, rb);
        }
    }

    private void PrepareJoints()
    {
        _jointed.Clear();
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            // A null _a marks a joint as left out of this step; SolveJoints and Ignores both skip
            // it.
            j._a = null;
            j._b = null;
            var a = j.GetComponent<Rigidbody>();
            if (a == null || a._world != this) continue;
            var b = j.connectedBody;
            if (b != null && (b.IsDestroyed || b._world != this)) continue;
            if (ReferenceEquals(a, b)) continue;
            // With no dynamic body on either side there is nothing the joint could move.
            if (a.isKinematic && (b == null || b.isKinematic)) continue;
            j._a = a;
            j._b = b;
            // Anchors are stored in the body's frame as read from the transforms, so that
            // SolveJoints can place them again from the changing _x and _q.
            j._localA = Vector3.Transform(j.transform.TransformPoint(j.anchor) - a._readPosition, Quaternion.Conjugate(a._readRotation));
            j._localB = b == null
                ? j.connectedAnchor
                : Vector3.Transform(b.transform.TransformPoint(j.connectedAnchor) - b._readPosition, Quaternion.Conjugate(b._readRotation));
            MarkJointed(a);
            if (b != null) MarkJointed(b);
        }
    }

    private void MarkJointed(Rigidbody rb)
    {
        // A body with several joints is listed once, and kinematic bodies stay out because they
        // must not be integrated.
        if (rb._jointed || rb.isKinematic) return;
        rb._jointed = true;
        _jointed.Add(rb);
    }

    // ---------------------------------------------------------------- motion

    private void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            // No time passes, but moves made by code still land.
            for (var i = 0; i < _writeOrder.Count; i++) _writeOrder[i]._x += _writeOrder[i]._moveStep;
            return;
        }
        var g = Physics.gravity;
        // Jointed bodies share the largest count any of them needs, so both ends of a joint are
        // always at the same moment: needs of 3 and 8 make it 8 for all.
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
            // Split evenly, so the substeps add up to the full move made by code.
            rb._moveStep /= n;
            for (var s = 0; s < n; s++)
            {
                Integrate(rb, h, g);
                UpdateShapes(rb);
                Collide(rb);
                // The last substep is left out because FindContacts runs after the final pose has
                // been written.
                if (s < n - 1) SweepTriggers(rb);
            }
        }

        if (_jointed.Count == 0) return;
        var hs = dt / shared;
        for (var i = 0; i < _jointed.Count; i++) _jointed[i]._moveStep /= shared;
        for (var s = 0; s < shared; s++)
        {
            for (var i = 0; i < _jointed.Count; i++)
            {
                Integrate(_jointed[i], hs, g);
                UpdateShapes(_jointed[i]);
            }
            // Joint corrections and collision pushes disturb each other, so they alternate several
            // times to approach a pose that suits both.
            for (var it = 0; it < JointIterations; it++)
            {
                SolveJoints();
                // Collisions go last, so a joint never leaves a bone inside the ground.
                for (var i = 0; i < _jointed.Count; i++) Collide(_jointed[i]);
            }
            if (s < shared - 1)
                for (var i = 0; i < _jointed.Count; i++) SweepTriggers(_jointed[i]);
        }
    }

    private static int Substeps(Rigidbody rb, float dt, Vector3 g)
    {
        var colliders = rb._colliders!;
        // Without active colliders there is nothing to pass through, so one substep is enough.
        if (colliders.Count == 0 || !rb.detectCollisions) return 1;
        var thin = float.MaxValue;
        for (var k = 0; k < colliders.Count; k++) thin = MathF.Min(thin, colliders[k]._shape.Thickness);
        // The floor keeps a flat collider from causing a division by zero below.
        thin = MathF.Max(thin, 1e-3f);
        var accel = rb._force / rb.mass + rb._acceleration;
        if (rb.useGravity) accel += g;
        // An upper estimate: the lengths are added as if speed, acceleration and the code's move
        // all pointed the same way. A travel of 1 with a thickness of 0.4 gives 1 / (0.25 * 0.4) =
        // 10 substeps.
        var travel = (rb.velocity.Length() + accel.Length() * dt) * dt + rb._moveStep.Length();
        var n = MathF.Ceiling(travel / (SubstepFraction * thin));
        // The limits are checked on the float, so a huge value becomes MaxSubsteps instead of
        // overflowing the cast.
        return n <= 1f ? 1 : n >= MaxSubsteps ? MaxSubsteps : (int)n;
    }

    /// <summary>
    /// Updates the velocity first and moves with the new one, which keeps the motion steadier than
    /// using the old velocity.
    /// </summary>
    private static void Integrate(Rigidbody rb, float h, Vector3 g)
    {
        var v = rb.velocity;
        if (rb.useGravity) v += g * h;
        v += (rb._force / rb.mass + rb._acceleration) * h;
        // This form of damping stays between 0 and 1 for any substep length, so drag can slow a
        // body but never reverse it. Drag 2 over 0.02 s leaves about 96 percent.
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
        // The spin axis is in world space, so its rotation is multiplied on the left. A tiny speed
        // is skipped because the axis comes from dividing by it, and normalizing stops rounding
        // from building up.
        if (speed > 1e-9f) rb._q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * h) * rb._q);
    }

    /// <summary>
    /// Places the shapes anew from their stored relative pose, so errors do not accumulate over
    /// substeps. Sizes stay as EnsureShape left them.
    /// </summary>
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

    /// <summary>Pushes a dynamic body out of the solids it overlaps and takes its speed into them.</summary>
    private void Collide(Rigidbody rb)
    {
        if (!rb.detectCollisions) return;
        var colliders = rb._colliders!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        for (var k = 0; k < colliders.Count; k++)
        {
            var c = colliders[k];
            if (c.isTrigger) continue;
            min = Vector3.Min(min, c._shape.Min);
            max = Vector3.Max(max, c._shape.Max);
            any = true;
        }
        if (!any) return;
        // Candidates are gathered once for all passes, so the margin also takes in solids that a
        // small push may bring into reach.
        var margin = new Vector3(ContactMargin);
        _candidates.Clear();
        _grid.Query(min - margin, max + margin, _candidates, ++_stamp);

        for (var pass = 0; pass < PushPasses; pass++)
        {
            var pushed = false;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.isTrigger) continue;
                for (var i = 0; i < _candidates.Count; i++)
                {
                    var s = _candidates[i];
                    if (!s.isTrigger) pushed |= PushOut(rb, c, s);
                }
                for (var i = 0; i < _kinematicSolids.Count; i++)
                {
                    var s = _kinematicSolids[i];
                    if (!Ignores(rb, s)) pushed |= PushOut(rb, c, s);
                }
            }
            if (!pushed) break;
        }
    }

    /// <summary>
    /// Moves the body and all its shapes together, so the next pair is tested against the corrected
    /// pose. Returns true only when something was pushed.
    /// </summary>
    private static bool PushOut(Rigidbody rb, Collider c, Collider solid)
    {
        if (!Shape.BoundsOverlap(c._shape, solid._shape)) return false;
        if (!Narrow.Penetration(c._shape, solid._shape, out var n, out var depth)) return false;
        var d = n * depth;
        rb._x += d;
        var colliders = rb._colliders!;
        for (var k = 0; k < colliders.Count; k++) colliders[k]._shape.Translate(d);

        var v = rb.velocity;
        var vn = Vector3.Dot(v, n);
        // A body already moving away keeps its velocity; only speed into the surface is removed.
        if (vn < 0f)
        {
            v -= n * vn;
            // Light friction: the tangent speed loses a share of what the surface took.
            var tangent = v - n * Vector3.Dot(v, n);
            var tl = tangent.Length();
            var drop = Physics.friction * -vn;
            // With upward n, velocity (4, -2) and friction 0.3, the fall is removed, drop is 0.6
            // and 3.4 remains along the surface. A tangent no longer than drop vanishes whole,
            // which also avoids dividing by a zero length.
            v -= tl <= drop ? tangent : tangent * (drop / tl);
            rb.velocity = v;
        }
        rb._touching = true;
        return true;
    }

    /// <summary>A body does not collide with its own parts, nor with a body it is jointed to.</summary>
    private bool Ignores(Rigidbody rb, Collider solid)
    {
        if (solid.transform.IsChildOf(rb.transform)) return true;
        var other = solid._body;
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j._a == null) continue;
            if ((j._a == rb && j._b == other) || (j._a == other && j._b == rb)) return true;
        }
        return false;
    }

    /// <summary>
    /// Corrects the joints one after another, each seeing the moves of those before it, which is
    /// why Simulate repeats the call.
    /// </summary>
    private void SolveJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var a = j._a;
            if (a == null) continue;
            var b = j._b;
            var pa = a._x + Vector3.Transform(j._localA, a._q);
            var pb = b == null ? j._localB : b._x + Vector3.Transform(j._localB, b._q);
            // Inverse masses set the shares, and 0 makes a kinematic body immovable. Masses 1 and
            // 3 give shares of 0.75 and 0.25.
            var wa = a.isKinematic ? 0f : 1f / a.mass;
            var wb = b == null || b.isKinematic ? 0f : 1f / b.mass;
            var w = wa + wb;
            if (w <= 0f) continue;
            var delta = pa - pb;
            var len = delta.Length();
            // Points that coincide give no direction to correct along.
            if (len < 1e-7f) continue;
            var dir = delta / len;
            // Positive when the points are too far apart. At distance 1 and length 1.2, shares of
            // 0.75 and 0.25 pull a by 0.15 and b by 0.05.
            var error = len - j.distance;
            var shareA = wa / w;
            var shareB = wb / w;
            if (shareA > 0f)
            {
                var move = -dir * (error * shareA);
                a._x += move;
                TranslateShapes(a, move);
            }
            if (shareB > 0f)
            {
                var move = dir * (error * shareB);
                b!._x += move;
                TranslateShapes(b, move);
            }
            // A rod neither stretches nor shrinks: take out the relative speed along it.
            var rel = Vector3.Dot(a.velocity - (b == null ? Vector3.Zero : b.velocity), dir);
            // The two shares add up to 1, so together these changes cancel rel. Only linear
            // velocity takes part; a joint does not turn a body.
            if (shareA > 0f) a.velocity -= dir * (rel * shareA);
            if (shareB > 0f) b!.velocity += dir * (rel * shareB);
        }
    }

    private static void TranslateShapes(Rigidbody rb, Vector3 d)
    {
        var colliders = rb._colliders!;
        for (var k = 0; k < colliders.Count; k++) colliders[k]._shape.Translate(d);
    }

    // ---------------------------------------------------------------- writing

    private void WriteBack()
    {
        // Moving a parent carries its children along, and each child body then overwrites that
        // with its own pose.
        for (var i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            var t = rb.transform;
            // Unchanged values are not assigned, so a body at rest leaves its transform untouched.
            if (t.rotation != rb._q) t.rotation = rb._q;
            if (t.position != rb._x) t.position = rb._x;
        }
        // A second loop, because positions are final only once all bodies are written. It covers
        // kinematic bodies too, and clears the accumulated forces so that they act for one step.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb._lastPosition = rb.transform.position;
            rb._hasLast = true;
            rb._force = Vector3.Zero;
            rb._acceleration = Vector3.Zero;
        }
    }
}
