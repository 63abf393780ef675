using Engine;
using Engine.Physics;

namespace Corvel.Utils.Engine
{
    /// <summary>Hands the solid contacts that begin on its object to <see cref="Handler"/>.</summary>
    [DisallowMultiple]
    public class CollisionEnterEvent : Component, ICollisionHandler
    {
        public Action<Collision>? Handler;

        public void OnCollisionEnter(Collision collision) => Handler?.Invoke(collision);
    }

    /// <summary>Hands the colliders that enter its object's trigger to <see cref="Handler"/> with the object's own collider.</summary>
    [DisallowMultiple]
    public class TriggerEnterEvent : Component, ITriggerHandler
    {
        public Action<Collider, Collider>? Handler;

        public void OnTriggerEnter(Collider own, Collider other) => Handler?.Invoke(OwnCollider(this, own), other);

        public void OnTriggerExit(Collider own, Collider other) { }

        // The object's first collider, as the handlers expect.
        internal static Collider OwnCollider(Component c, Collider fallback) => c.GetComponent<Collider>() ?? fallback;
    }

    /// <summary>Hands trigger entries and exits on its object to <see cref="Enter"/> and <see cref="Exit"/>.</summary>
    [DisallowMultiple]
    public class TriggerEvents : Component, ITriggerHandler
    {
        public Action<Collider, Collider>? Enter;
        public Action<Collider, Collider>? Exit;

        public void OnTriggerEnter(Collider own, Collider other) => Enter?.Invoke(TriggerEnterEvent.OwnCollider(this, own), other);

        public void OnTriggerExit(Collider own, Collider other) => Exit?.Invoke(TriggerEnterEvent.OwnCollider(this, own), other);
    }
}
