using Engine;

namespace Corvel.GameWorld.Common.View.TriggerActions
{
    /// <summary>One thing a trigger does when it fires; placed next to the trigger in the scene.</summary>
    public abstract class ActionsAction : Component
    {
        public void Do() => OnFire();

        protected virtual void OnFire() { }
    }
}
