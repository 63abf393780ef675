/*
 * Times RenderList.Build alone for one camera, with no engine step inside the timed work. Run lays
 * out the props, steps the engine once, then measures the same list twice: with nothing moving,
 * and with a few props shifted before each build.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Larkmoor.Bench;

/// <summary>
/// The 3D pass's list alone, headless: a hotel-sized set of props (3,000 unless told) in 8 materials, a few of
/// them glass, listed for one camera per frame; first all still, then with 12 props walking about. Time and
/// managed bytes per list.
/// </summary>
public sealed class RenderListBench : IBenchMode
{
    public string Name => "renderlist";
    public string Description => "3D render list of 3,000 props in 8 materials: still, then 12 walking: [frames=2000] [props=3000]";

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        int props = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 3000;
        using var engine = new EngineRuntime();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 20, -40);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.Add(new Camera { FarClip = 500f });
        var materials = new Material[8];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new Material(i == 7 ? ShaderKind.Transparent : ShaderKind.Lit, new Color(i / 8f, 0.5f, 0.5f, i == 7 ? 0.5f : 1f));
        var box = Mesh.CreateBox(Vector3.One);
        var walkers = new List<Transform>();
        for (int i = 0; i < props; i++)
        {
            var o = new SceneObject("Prop" + i);
            // Rows of 60 along x: 3,000 props fill 50 rows, z from -25 to 24.
            o.Transform.Position = new Vector3(i % 60 - 30, 0, i / 60 - 25);
            // Only one prop in 64 keeps the glass material 7. Prop 71 does, while prop 15 falls
            // back to 15 % 7 = 1.
            o.Add(new MeshRenderer { Mesh = box, Material = materials[i % 8 == 7 && i % 64 != 7 ? i % 7 : i % 8] });
            // Spreads the walkers evenly: every 250th of 3,000 props. The cap stops a thirteenth
            // when the division leaves a remainder, as with 3,001.
            if (i % (props / 12) == 0 && walkers.Count < 12) walkers.Add(o.Transform);
        }
        engine.Step(1f / 60f);

        // Adding up the counts keeps each built list's result in use; the return value reads the
        // sum.
        int sink = 0;
        var still = Measure.Run(() => sink += RenderList.Build(cam).Count, Measure.DefaultWarmup, frames);
        Measure.Print($"render list, still ({props} props)", still);
        int tick = 0;
        var walking = Measure.Run(() =>
        {
            tick++;
            // The sine turns each walker back about every 63 ticks, so it stays near its place.
            // These moves are timed too.
            for (int i = 0; i < walkers.Count; i++) walkers[i].Position += new Vector3(MathF.Sin((tick + i) * 0.05f) * 0.02f, 0, 0);
            sink += RenderList.Build(cam).Count;
        }, Measure.DefaultWarmup, frames);
        Measure.Print("render list, 12 props walking", walking);
        return sink == int.MinValue ? 1 : 0;
    }
}
