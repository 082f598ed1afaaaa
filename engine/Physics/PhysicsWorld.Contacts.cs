using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

internal static partial class PhysicsWorld
{
    private static readonly Dictionary<ulong, Collider> _shapeOwners = [];
    // Sized for busy steps up front, so a step with more new contacts than ever before does not grow them.
    private static readonly HashSet<(ulong, ulong)> _begunKeys = new(512);
    private static readonly List<(ulong, ulong)> _begun = new(512);
    private static readonly Action<Arbiter> _onBeginCollide = OnBeginCollide;
    private static readonly Action<Behaviour> _contactHook = static b => b.CallContactBegin(_currentContact!);

    private static Contact? _contact;
    private static Contact? _currentContact;

    /// <summary>
    /// Raised by Jitter inside the step, once on each of the two bodies: keep only the shape pair;
    /// the arbiter is Jitter's and is reused.
    /// </summary>
    private static void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        var pair = (key.Key1, key.Key2);
        if (_begunKeys.Add(pair))
        {
            _begun.Add(pair);
        }
    }

    /// <summary>Calls the contact hooks for each pair that began in the step just run.</summary>
    private static void DeliverContacts()
    {
        for (var i = 0; i < _begun.Count; i++)
        {
            var (idA, idB) = _begun[i];
            if (!_shapeOwners.TryGetValue(idA, out var a) || !_shapeOwners.TryGetValue(idB, out var b))
            {
                continue;
            }

            DeliverSide(a, b, idA, idB, sideIsFirst: true);

            // A hook of the first side may have removed either collider.
            if (a.IsInWorld && b.IsInWorld)
            {
                DeliverSide(b, a, idA, idB, sideIsFirst: false);
            }
        }

        _begun.Clear();
        _begunKeys.Clear();
    }

    private static void DeliverSide(Collider self, Collider other, ulong idA, ulong idB, bool sideIsFirst)
    {
        var otherObject = other.Body?.SceneObject ?? other.SceneObject;
        var contact = _contact ??= new Contact(otherObject);
        contact.Other = otherObject;
        contact.OtherCollider = other;
        contact.OtherRigidbody = other.Body;
        contact.Collider = self;
        FillPoints(contact.PointList, idA, idB, sideIsFirst);

        var selfObject = self.SceneObject;
        DeliverTo(selfObject, contact);
        if (self.Body is { } body && body.SceneObject != selfObject && !body.IsDestroyed)
        {
            DeliverTo(body.SceneObject, contact);
        }
    }

    private static void DeliverTo(SceneObject target, Contact contact)
    {
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && (behaviour.Hooks & HookSet.ContactBegin) != 0
                && behaviour.IsActiveAndEnabled)
            {
                _currentContact = contact;
                Lifecycle.Invoke(behaviour, _contactHook);
            }
        }

        _currentContact = null;
    }

    /// <summary>Reads the pair's contact points from its arbiter, normals turned towards this side.</summary>
    private static void FillPoints(List<ContactPoint> points, ulong idA, ulong idB, bool sideIsFirst)
    {
        points.Clear();
        if (_world is null || !_world.GetArbiter(idA, idB, out var arbiter))
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var position1 = arbiter.Body1.Position;
        var position2 = arbiter.Body2.Position;
        var usage = data.UsageMask;
        if ((usage & ContactData.MaskContact0) != 0)
        {
            AddPoint(points, in data.Contact0, position1, position2, sideIsFirst);
        }

        if ((usage & ContactData.MaskContact1) != 0)
        {
            AddPoint(points, in data.Contact1, position1, position2, sideIsFirst);
        }

        if ((usage & ContactData.MaskContact2) != 0)
        {
            AddPoint(points, in data.Contact2, position1, position2, sideIsFirst);
        }

        if ((usage & ContactData.MaskContact3) != 0)
        {
            AddPoint(points, in data.Contact3, position1, position2, sideIsFirst);
        }
    }

    private static void AddPoint(List<ContactPoint> points, in ContactData.Contact contact,
        Jitter2.LinearMath.JVector position1, Jitter2.LinearMath.JVector position2, bool sideIsFirst)
    {
        // Jitter's normal points from the first body towards the second.
        var point1 = (position1 + contact.RelativePosition1).ToNumerics();
        var point2 = (position2 + contact.RelativePosition2).ToNumerics();
        var normal = contact.Normal.ToNumerics();
        var separation = System.Numerics.Vector3.Dot(point2 - point1, normal);
        points.Add(sideIsFirst
            ? new ContactPoint(point1, -normal, separation)
            : new ContactPoint(point2, normal, separation));
    }
}
