using System.Numerics;
using Engine.Navigation;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// Where everything of the grand resort stands, shared by its items scene and its environment scenes. Like the
/// first hotel it is one row along +x seen from -z (floor y = 0, walk strip along the front, rooms and stations
/// against the back wall), only longer: a wide entrance, the lobby, the station hall, six rooms, the lounge with
/// the ballroom floor, six more rooms, the cleaner's room and the spa wing outside. Units are metres.
/// </summary>
public static class Hotel3Layout
{
    /// <summary>Physics layer of the door volumes that mobs open doors with.</summary>
    public const int DoorLayer = Hotel1Layout.DoorLayer;

    public const float FrontZ = -0.7f;
    public const float BackWallZ = 5.0f;
    public const float WallThickness = 0.3f;
    public const float WallHeight = 4.6f;

    /// <summary>The walk strip along the whole row.</summary>
    public const float WalkFrontZ = 0.1f, WalkBackZ = 2.3f;

    public const float Start = 0f;
    public const float End = 96f;

    // Entrance bay with the main door in the back wall; the exit waits outside it.
    public const float EntranceStart = 0f, EntranceEnd = 5.0f;
    public const float MainDoorX = 2.9f, MainDoorWidth = 2.0f, MainDoorHeight = 2.9f;
    public static readonly Vector3 ExitPoint = new(MainDoorX, 0f, 7.8f);

    // Lobby with the check-in desk.
    public const float LobbyStart = 5.0f, LobbyEnd = 12.6f;
    public const float DeskX = 8.2f, DeskLength = 3.8f, DeskFrontZ = 2.6f, DeskDepth = 0.7f;
    public static readonly Vector3 BaggageCartAt = new(11.7f, 0f, 4.0f);

    // The station hall beside the lobby, so the administrator's errands stay short; then rooms 1 to 6, the lounge
    // with the ballroom floor, rooms 7 to 12, the cleaner, the spa.
    public const int RoomCount = 12;
    public const int RoomsPerRow = 6;
    public const float RoomWidth = 3.4f;
    public const float RoomFrontZ = 2.45f;
    public const float HallStart = LobbyEnd, HallEnd = 30.8f;
    public const float RoomsAStart = HallEnd;
    public const float LoungeStart = RoomsAStart + RoomsPerRow * RoomWidth, LoungeEnd = LoungeStart + 12.4f;
    public const float BallroomStart = LoungeStart + 7.4f;
    public const float RoomsBStart = LoungeEnd;
    public const float CleanerRoomStart = RoomsBStart + RoomsPerRow * RoomWidth, CleanerRoomEnd = CleanerRoomStart + 2.8f;
    public const float SpaStart = CleanerRoomEnd, SpaEnd = SpaStart + 8.0f;

    /// <summary>The world x of room <paramref name="index"/> (0-based, rooms 1 to 12)'s left wall.</summary>
    public static float RoomX(int index) =>
        index < RoomsPerRow ? RoomsAStart + index * RoomWidth : RoomsBStart + (index - RoomsPerRow) * RoomWidth;

    /// <summary>Door opening of a room, from its left wall.</summary>
    public const float RoomDoorOffset = 0.45f, RoomDoorWidth = 1.0f, RoomDoorHeight = 2.3f;

    // Stations against the back wall of the hall and the lounge (their centres).
    public const float WaterX = HallStart + 0.9f, WifiX = HallStart + 2.3f, CoffeeX = HallStart + 4.0f,
        SnackX = HallStart + 6.1f, CocktailX = HallStart + 8.7f, IcecreamX = HallStart + 11.5f,
        BuffetX = HallStart + 14.0f, PalmCourtX = HallStart + 16.3f,
        PianoX = LoungeStart + 1.5f, OrangeryX = LoungeStart + 3.8f, BoardGameX = LoungeStart + 5.9f;

    /// <summary>Where workers stand in front of a station.</summary>
    public const float OperationZ = 3.0f;

    /// <summary>
    /// The walkable floor as rectangles on the xz plane; neighbours overlap or touch, so they join into one mesh.
    /// Everything a character walks to lies on one of them.
    /// </summary>
    public static IReadOnlyList<NavRect> Floor { get; } = BuildFloor();

    private static NavRect[] BuildFloor()
    {
        var rects = new List<NavRect>
        {
            // The walk strip, the way in from the porch through the main door, the lobby around the desk.
            new(1.6f, WalkFrontZ, CleanerRoomEnd - 0.2f, WalkBackZ),
            new(MainDoorX - 0.8f, WalkBackZ, MainDoorX + 0.8f, BackWallZ + WallThickness),
            new(0.6f, BackWallZ + WallThickness, EntranceEnd - 0.4f, 8.4f),
            new(LobbyStart + 0.3f, WalkBackZ, LobbyEnd - 0.2f, DeskFrontZ),
            new(DeskX - DeskLength / 2 - 0.2f, DeskFrontZ + DeskDepth + 0.1f, DeskX + DeskLength / 2 + 0.3f, 4.7f),
            new(DeskX + DeskLength / 2 + 0.3f, WalkBackZ, LobbyEnd - 0.2f, 3.4f),
            new(DeskX + DeskLength / 2 + 0.3f, 3.4f, DeskX + DeskLength / 2 + 1.0f, 4.7f),
            // In front of the stations of the hall and of the lounge.
            new(HallStart - 0.3f, WalkBackZ, HallEnd - 0.1f, 3.35f),
            new(LoungeStart + 0.1f, WalkBackZ, LoungeEnd - 0.1f, 3.35f),
            // The cleaner's room.
            new(CleanerRoomStart + 0.2f, WalkBackZ, CleanerRoomEnd - 0.4f, 4.7f),
        };
        for (int i = 0; i < RoomCount; i++)
        {
            float x = RoomX(i);
            rects.Add(new(x + RoomDoorOffset + 0.1f, WalkBackZ, x + RoomDoorOffset + RoomDoorWidth - 0.1f, RoomFrontZ + 0.3f));
            rects.Add(new(x + 0.35f, RoomFrontZ + 0.3f, x + 1.75f, 4.7f));
        }
        return rects.ToArray();
    }
}
