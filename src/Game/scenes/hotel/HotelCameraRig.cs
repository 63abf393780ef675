using Engine;
using Engine.Rendering;
using Larkmoor.ActionStage;

namespace Larkmoor.Scenes.Hotel;

/// <summary>What the hotel scenes set on their camera: its mover between the two anchors and the mouse drag it follows.</summary>
public static class HotelCameraRig
{
    public const float MoveSpeed = 8f;
    public const float SmoothTime = 0.3f;

    public static CameraMover AddMover(Camera camera, Transform maxAnchor, Transform minAnchor)
    {
        var input = new SceneObject("Camera Drag Input");
        var drag = input.Add(new CameraDragInput());
        input.Add(new DragThresholdUtil());
        return camera.SceneObject.Add(new CameraMover
        {
            MoveSpeed = MoveSpeed, SmoothTime = SmoothTime,
            MaxAnchor = maxAnchor, MinAnchor = minAnchor, DragPanel = drag,
        });
    }
}
