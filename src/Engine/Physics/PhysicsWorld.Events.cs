/*
 * Carries collider touches from the pair tracking to the behaviours that override a matching
 * callback. Queue appends events while pairs begin, persist or end; DeliverEvents later swaps the
 * two event lists and passes both sides of a touch to Send. Send filters by the listener flags
 * cached on the collider, then SendTo calls the behaviours on the collider's object and, if
 * different, on its body's object. The flags come from reflection on the behaviour types, and the
 * pair tracking reads them too, through WantsAny, when it decides which stays to collect.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Corvana.Engine;

// Contact and trigger callbacks: queued during the step, delivered on the main thread after it to the behaviours that override them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Single bits, so one int can hold a set of callbacks: a type overriding OnContactBegin and
    /// OnTriggerExit gets 1 | 32 = 33.
    /// </summary>
    private const int CbBegin = 1, CbStay = 2, CbEnd = 4, CbTriggerEnter = 8, CbTriggerStay = 16, CbTriggerExit = 32;
    /// <summary>
    /// Keyed by type and shared by all worlds, hence concurrent; what a type overrides does not
    /// change, so entries need no invalidation.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, int> s_callbackFlags = new();
    private readonly List<Behaviour> _callbackBuffer = new();
    private List<PendingEvent> _events = new();
    /// <summary>
    /// Empty between deliveries; its storage is swapped with that of the queue and reused.
    /// </summary>
    private List<PendingEvent> _delivering = new();

    private enum EventKind : byte { ContactBegin, ContactStay, ContactEnd, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>An event of the last step: the touch as the first collider of the pair sees it.</summary>
    private readonly record struct PendingEvent(EventKind Kind, Contact Touch);

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relative) =>
        _events.Add(new PendingEvent(kind, new Contact { Collider = a, OtherCollider = b, Point = point, Normal = normal, RelativeVelocity = relative }));

    /// <summary>
    /// One listening side is enough, since an event is queued once for the pair and split into two
    /// views on delivery.
    /// </summary>
    private bool WantsAny(Pair p, int flag) => Wants(p.A, flag) || Wants(p.B, flag);

    private static bool Wants(Collider c, int flag)
    {
        // The callbacks the collider's side listens to, cached until the behaviours of any of the game's objects or its body change.
        int changes = Volatile.Read(ref c.Object.Game.BehaviourListChanges);
        // The change counter is read before the lists, so a change made during the rebuild leaves
        // an old stamp and forces another rebuild.
        var body = c.Body;
        if (changes != c.ListenerAt || !ReferenceEquals(body, c.ListenerBody))
        {
            int f = 0;
            var own = c.Object.Behaviours;
            for (int i = 0; i < own.Count; i++) f |= FlagsFor(own[i].GetType());
            // A collider may sit on another object than its body, whose behaviours then hear the
            // touch as well.
            if (body != null && body.Object != c.Object)
            {
                var bodyList = body.Object.Behaviours;
                for (int i = 0; i < bodyList.Count; i++) f |= FlagsFor(bodyList[i].GetType());
            }
            c.ListenerFlags = f;
            c.ListenerAt = changes;
            c.ListenerBody = body;
        }
        return (c.ListenerFlags & flag) != 0;
    }

    private static bool ObjectWants(SceneObject o, int flag)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
            if ((FlagsFor(list[i].GetType()) & flag) != 0) return true;
        return false;
    }

    /// <summary>Calls the contact and trigger callbacks collected in the last step, on the main thread.</summary>
    internal void DeliverEvents()
    {
        // Swapping first lets callbacks queue new events, for example by removing a collider:
        // these land in the other list and wait for the next delivery instead of breaking the loop
        // below.
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        foreach (var e in _delivering)
        {
            switch (e.Kind)
            {
                case EventKind.ContactBegin:
                case EventKind.ContactStay:
                case EventKind.ContactEnd:
                    var flag = e.Kind == EventKind.ContactBegin ? CbBegin : e.Kind == EventKind.ContactStay ? CbStay : CbEnd;
                    Send(e.Touch.Collider, flag, e.Touch, null);
                    Send(e.Touch.OtherCollider, flag, e.Touch.Reversed, null);
                    break;
                default:
                    var tflag = e.Kind == EventKind.TriggerEnter ? CbTriggerEnter : e.Kind == EventKind.TriggerStay ? CbTriggerStay : CbTriggerExit;
                    Send(e.Touch.Collider, tflag, default, e.Touch.OtherCollider);
                    Send(e.Touch.OtherCollider, tflag, default, e.Touch.Collider);
                    break;
            }
        }
        _delivering.Clear();
    }

    private void Send(Collider self, int flag, Contact contact, Collider? other)
    {
        // Events outlive the step, so an earlier callback may already have destroyed this side.
        if (self.IsDestroyed || self.Object.IsDestroyed || !Wants(self, flag)) return; // nobody on either object listens
        // Read before any callback runs, so the body at the start of the send gets the event even
        // if a callback changes it.
        var body = self.Body;
        SendTo(self.Object, flag, contact, other);
        if (body != null && body.Object != self.Object && !body.Object.IsDestroyed) SendTo(body.Object, flag, contact, other);
    }

    private void SendTo(SceneObject o, int flag, Contact contact, Collider? other)
    {
        // The collider's cached flags merge both objects, so this finds out whether this
        // particular one listens.
        if (!ObjectWants(o, flag)) return;
        _callbackBuffer.Clear();
        var list = o.Behaviours;
        // Iterates over a copy, because callbacks may add or remove behaviours on the object.
        for (int i = 0; i < list.Count; i++) _callbackBuffer.Add(list[i]);
        for (int i = 0; i < _callbackBuffer.Count; i++)
        {
            var b = _callbackBuffer[i];
            // Checked right before the call, so a behaviour disabled by the one before it is
            // skipped.
            if ((FlagsFor(b.GetType()) & flag) == 0 || !b.IsActiveAndEnabled) continue;
            // Caught per behaviour: one that throws does not keep the rest from their callbacks.
            try
            {
                switch (flag)
                {
                    case CbBegin: b.OnContactBegin(contact); break;
                    case CbStay: b.OnContactStay(contact); break;
                    case CbEnd: b.OnContactEnd(contact); break;
                    case CbTriggerEnter: b.OnTriggerEnter(other!); break;
                    case CbTriggerStay: b.OnTriggerStay(other!); break;
                    case CbTriggerExit: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in {b.GetType().Name}.{NameOf(flag)} on \"{o.Name}\": {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        _callbackBuffer.Clear();
    }

    private static string NameOf(int flag) => flag switch
    {
        CbBegin => nameof(Behaviour.OnContactBegin),
        CbStay => nameof(Behaviour.OnContactStay),
        CbEnd => nameof(Behaviour.OnContactEnd),
        CbTriggerEnter => nameof(Behaviour.OnTriggerEnter),
        CbTriggerStay => nameof(Behaviour.OnTriggerStay),
        _ => nameof(Behaviour.OnTriggerExit),
    };

    private static int FlagsFor(Type type) => s_callbackFlags.GetOrAdd(type, static t =>
    {
        int f = 0;
        if (Overrides(t, nameof(Behaviour.OnContactBegin), typeof(Contact))) f |= CbBegin;
        if (Overrides(t, nameof(Behaviour.OnContactStay), typeof(Contact))) f |= CbStay;
        if (Overrides(t, nameof(Behaviour.OnContactEnd), typeof(Contact))) f |= CbEnd;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) f |= CbTriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) f |= CbTriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) f |= CbTriggerExit;
        return f;
    });

    private static bool Overrides(Type t, string method, Type arg)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        // An override inherited from an intermediate base class counts too, as its declaring type
        // is not Behaviour.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
