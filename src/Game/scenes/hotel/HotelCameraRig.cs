using Engine;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.ActionStage.UI;

namespace Larkmoor.Scenes.Hotel;

/// <summary>What the hotel scenes set on their camera: its mover between the two anchors and the touch panel it follows.</summary>
public static class HotelCameraRig
{
    public const float MoveSpeed = 8f;
    public const float SmoothTime = 0.3f;

    public static CameraMover AddMover(Camera camera, Transform maxAnchor, Transform minAnchor)
    {
        // Presses on the hotel's items and guests reach them through the camera's ray; the rest go to the panel.
        camera.SceneObject.Add(new Engine.Physics.PhysicsRaycaster());
        var drag = ActionStageTemplates.BuildTouchPanel();
        drag.SceneObject.Add(new DragThresholdUtil());
        return camera.SceneObject.Add(new CameraMover
        {
            MoveSpeed = MoveSpeed, SmoothTime = SmoothTime,
            MaxAnchor = maxAnchor, MinAnchor = minAnchor, DragPanel = drag,
        });
    }
}
