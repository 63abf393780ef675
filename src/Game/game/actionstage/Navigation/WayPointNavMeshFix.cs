using Engine;
using Engine.Navigation;

namespace Larkmoor.ActionStage.Navigation
{
    /// <summary>
    /// Puts its way point onto the navigation mesh, if the mesh lies within 1 unit. It runs at the scene's start,
    /// ahead of every other start, once the meshes of the scene have registered themselves.
    /// </summary>
    [ExecutionOrder(-32368)]
    public class WayPointNavMeshFix : Component
    {
        protected override void Start()
        {
            if (NavMesh.SamplePosition(Transform.Position, out var hit, 1f, Mob.WalkableMask))
                Transform.Position = hit.Position;
        }
    }
}
