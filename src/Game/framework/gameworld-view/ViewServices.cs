namespace Corvel.GameWorld.View
{
    /// <summary>A stage view registered in the world view (marker).</summary>
    public interface IStageView { }
}
