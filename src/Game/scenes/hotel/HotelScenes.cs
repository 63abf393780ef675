using Engine;

namespace Larkmoor.Scenes.Hotel;

/// <summary>The hotel scenes the game ships, registered under the names the design data's addresses give.</summary>
public static class HotelScenes
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Hotel1ItemsScene.Name, Hotel1ItemsScene.Build);
        Hotel1EnvironmentScenes.Register(scenes);
        Hotel2ItemsScene.Register(scenes);
        Hotel3Scenes.Register(scenes);
    }
}
