/*
 * Measures navigation in two parts over one mesh built from HotelFloor. The first times single
 * path queries between fixed spots; the second times engine frames while twelve agents walk
 * between the same spots. Spots repeats the floor's room spacing by hand, so a change to the
 * layout in one method must be carried over to the other.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Larkmoor.Bench;

/// <summary>Path queries on a hotel-sized floor plan, and frames of twelve walking agents.</summary>
public sealed class NavBench : IBenchMode
{
    public string Name => "nav";
    public string Description => "path queries per second on a hotel-sized mesh; a frame of 12 walking agents: time and bytes per frame";

    /// <summary>A lobby, a long corridor and two rows of guest rooms behind 1.2-unit doorways.</summary>
    public static List<NavRect> HotelFloor()
    {
        var floor = new List<NavRect>
        {
            new(-10, -14, 10, -2),   // lobby
            new(-2, -2, 2, 0),       // lobby to corridor
            new(-30, 0, 30, 3),      // corridor
        };
        for (int i = 0; i < 8; i++)
        {
            // Rooms are 6 wide at a pitch of 7.2, leaving 1.2 between neighbours; the last runs
            // from 22.4 to 28.4, inside the corridor's end at 30. Doorways share their edges with
            // room and corridor, which joins them into one walkable floor.
            float x = -28 + i * 7.2f;
            floor.Add(new NavRect(x + 2.4f, 3, x + 3.6f, 4));        // doorway up
            floor.Add(new NavRect(x, 4, x + 6, 10));                 // room above
            if (i is >= 2 and <= 5) continue;                        // the lobby sits below these
            floor.Add(new NavRect(x + 2.4f, -1, x + 3.6f, 0));       // doorway down
            floor.Add(new NavRect(x, -7, x + 6, -1));                // room below
        }
        return floor;
    }

    public int Run(string[] args)
    {
        int queries = args.Length > 0 && int.TryParse(args[0], out var q) ? q : 20000;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 5000;
        using var engine = new EngineRuntime();
        var surface = NavMeshBuilder.AddSurface(new SceneObject("NavMesh"), HotelFloor());
        var mesh = surface.Data!;
        Console.WriteLine($"mesh: {mesh.PolygonCount} polygons, {mesh.PortalCount} portals, {mesh.SurfaceArea:F0} square units");

        var spots = Spots();
        // One path object is reused, so the byte count holds no new path per query.
        var path = new NavMeshPath();
        int k = 0;
        var pathResult = Measure.Run(() =>
        {
            var a = spots[k % spots.Length];
            // With 25 spots the multiplier 7 shares no factor with the count, so every spot also
            // serves as an end. Query 0 goes from spot 0 to spot 3; the pairs repeat after 25
            // queries, and query 12 starts and ends at spot 12.
            var b = spots[(k * 7 + 3) % spots.Length];
            k++;
            NavMesh.CalculatePath(a, b, NavMesh.WalkableArea, path);
        }, warmup: 3000, iterations: queries);
        Measure.Print("path query (A* + funnel)", pathResult);
        Console.WriteLine($"{"path queries per second",-40} {1000.0 / pathResult.MeanMs,10:F0}");

        var agents = new NavMeshAgent[12];
        for (int i = 0; i < agents.Length; i++)
        {
            var obj = new SceneObject("Walker" + i);
            // Steps of 3 modulo 25 give the twelve walkers different starting spots: 0, 3, 6 up to
            // 24, then 2, 5, 8.
            obj.Transform.Position = spots[i * 3 % spots.Length];
            agents[i] = obj.Add(new NavMeshAgent { Speed = 2.5f });
        }
        engine.Step(1f / 60f);
        // Shared by all walkers and never reset, so the total printed at the end includes
        // destinations set during the warm-up.
        int next = 0;
        void Frame()
        {
            // A walker that arrives sets off for the next spot, as guests and workers do all day.
            foreach (var agent in agents)
                if (!agent.HasPath || agent.RemainingDistance <= 0.1f)
                    agent.SetDestination(spots[next++ % spots.Length]);
            engine.Step(1f / 60f);
        }
        var frameResult = Measure.Run(Frame, warmup: 600, iterations: frames);
        Measure.Print("frame with 12 walking agents", frameResult);
        Console.WriteLine($"{"destinations set during the run",-40} {next,10}");
        return 0;
    }

    private static Vector3[] Spots()
    {
        var spots = new List<Vector3> { new(0, 0, -12), new(-8, 0, -4), new(8, 0, -12), new(-29, 0, 1.5f), new(29, 0, 1.5f) };
        for (int i = 0; i < 8; i++)
        {
            float x = -28 + i * 7.2f;
            spots.Add(new Vector3(x + 1, 0, 9));
            spots.Add(new Vector3(x + 5, 0, 5));
            // Only these indexes have a room below the corridor; the same test is in HotelFloor.
            if (i is < 2 or > 5) spots.Add(new Vector3(x + 3, 0, -5));
        }
        return spots.ToArray();
    }
}
