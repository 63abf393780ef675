using Engine;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// Marks a scene object that stands for a hotel component the game does not have yet: the class it will carry and
/// its upgrade id (-1: always present). The scene test lists what is still marked.
/// </summary>
public sealed class PendingComponent : Component
{
    public string Kind { get; init; } = "";
    public int ItemId { get; init; } = -1;
}
