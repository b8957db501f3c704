using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// Rigid body motion: dynamic bodies move by their velocity, slowed by linear damping, and are pushed out of solid
/// colliders that do not move by themselves (static ones and those of kinematic bodies) on the layers of their
/// contact mask, along the axis of least penetration, losing the part of their velocity that points into the
/// contact. Dynamic bodies do not push each other.
/// </summary>
internal sealed class BodySolver
{
    private const int PushPasses = 4;

    private readonly List<Collider> _scratch = new();
    private int _contactStamp;

    // The dynamic bodies in the order of the body list, made again when a body comes, goes or changes kind; and the
    // bodies that counted contacts in the last step, whose counts go back to 0 at the next (every other count is 0).
    private readonly List<Rigidbody> _dynamic = new(16);
    private int _dynamicEpoch = -1;
    private readonly List<Rigidbody> _counted = new(16);

    /// <summary>
    /// Moves the live dynamic bodies by their velocity (with gravity where they use it) and turn rate, both slowed by
    /// their damping, and clears every body's contact count for the step. Kinematic bodies, however many, are not
    /// visited.
    /// </summary>
    public void Integrate(List<Rigidbody?> bodies, int bodyEpoch, Vector3 gravity, float dt)
    {
        for (var i = 0; i < _counted.Count; i++)
        {
            if (_counted[i].PhysicsSlot >= 0)
            {
                _counted[i].ContactCount = 0;
            }
        }

        _counted.Clear();
        if (_dynamicEpoch != bodyEpoch)
        {
            _dynamicEpoch = bodyEpoch;
            _dynamic.Clear();
            for (var i = 0; i < bodies.Count; i++)
            {
                if (bodies[i] is { IsKinematic: false } d)
                {
                    _dynamic.Add(d);
                }
            }
        }

        for (var i = 0; i < _dynamic.Count; i++)
        {
            var b = _dynamic[i];
            if (b.PhysicsSlot < 0 || b.IsKinematic || !b.IsLive)
            {
                continue;
            }

            var v = b.Velocity;
            if (b.UseGravity)
            {
                v += gravity * dt;
            }

            if (b.LinearDamping > 0f)
            {
                v *= 1f / (1f + (b.LinearDamping * dt));
            }

            b.Velocity = v;
            if (v != Vector3.Zero)
            {
                b.Transform.Position += v * dt;
            }

            var w = b.AngularVelocity;
            if (w != Vector3.Zero)
            {
                if (b.AngularDamping > 0f)
                {
                    w *= 1f / (1f + (b.AngularDamping * dt));
                    b.AngularVelocity = w;
                }

                var degrees = w.Length() * dt;
                if (degrees > 0f)
                {
                    var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), degrees * MathF.PI / 180f);
                    b.Transform.Rotation = Quaternion.Concatenate(b.Transform.Rotation, turn);
                }
            }
        }
    }

    /// <summary>Pushes the solid colliders of dynamic bodies out of the solid colliders that do not move by themselves.</summary>
    public void ResolveContacts(List<Collider> bodyColliders, PhysicsWorld physics)
    {
        for (var i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            var body = c.Body;
            if (body is null || body.IsKinematic || c.IsTrigger || !body.IsLive || !c.IsLive)
            {
                continue;
            }

            var stamp = ++_contactStamp;
            var contactMask = body.ContactMask;
            for (var pass = 0; pass < PushPasses; pass++)
            {
                _scratch.Clear();
                physics.CollectCandidates(c.WorldBounds, _scratch);
                var pushed = false;
                for (var k = 0; k < _scratch.Count; k++)
                {
                    var o = _scratch[k];
                    if (o == c || o.IsTrigger)
                    {
                        continue;
                    }

                    var ob = o.Body;
                    if (ob is not null && (ob == body || !ob.IsKinematic))
                    {
                        continue;
                    }

                    if ((contactMask & (1 << o.Layer)) == 0)
                    {
                        continue;
                    }

                    if (!ContactMath.Penetration(o, c, out var normal, out var depth))
                    {
                        continue;
                    }

                    if (o.ContactStamp != stamp)
                    {
                        o.ContactStamp = stamp;
                        if (body.ContactCount++ == 0)
                        {
                            _counted.Add(body);
                        }
                    }

                    if (depth > 0f)
                    {
                        body.Transform.Position += normal * depth;
                        pushed = true;
                    }

                    var into = Vector3.Dot(body.Velocity, normal);
                    if (into < 0f)
                    {
                        body.Velocity -= normal * into;
                    }
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        _scratch.Clear();
    }
}
