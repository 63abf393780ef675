using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Larkmoor.Scenes.Hotel;

/// <summary>What every hotel's environment scenes are put together with: the sun and a wall band with openings.</summary>
internal static class HotelEnvironmentKit
{
    /// <summary>The directional sun shining along <paramref name="direction"/>, made the scene's sun, with the ambient light.</summary>
    public static Light Sun(Transform root, Vector3 direction, Color color, Color ambient)
    {
        var sun = new SceneObject("Sun", null, root);
        sun.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        var light = sun.Add(new Light { Type = LightType.Directional, Color = color, Intensity = 0.62f });
        var settings = RenderSettings.Current;
        settings.AmbientColor = ambient;
        settings.Sun = light;
        settings.FogEnabled = false;
        return light;
    }

    /// <summary>Calls <paramref name="piece"/> for each stretch of x0..x1 that the openings leave; openings may overlap.</summary>
    public static void Band(float x0, float x1, float y0, float y1, IReadOnlyList<(float From, float To)> gaps, Action<float, float> piece)
    {
        if (y1 <= y0) return;
        float x = x0;
        foreach (var (from, to) in gaps.OrderBy(g => g.From))
        {
            if (from > x) piece(x, from);
            x = MathF.Max(x, to);
        }
        if (x < x1) piece(x, x1);
    }
}
