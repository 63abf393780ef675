using System.Numerics;
using Engine.Navigation;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// Where everything of the city hotel stands, shared by its items scene and its environment scenes. One row along
/// +x seen from -z like every hotel: the floor is y = 0, the walk strip runs along the front, stations and rooms
/// stand against the back wall. The station hall sits between the two rows of rooms, so no room is far from it.
/// Units are metres.
/// </summary>
public static class Hotel2Layout
{
    public const float FrontZ = -0.7f;
    public const float BackWallZ = 5.0f;
    public const float WallThickness = 0.3f;
    public const float WallHeight = 4.4f;

    /// <summary>The walk strip along the whole row.</summary>
    public const float WalkFrontZ = 0.1f, WalkBackZ = 2.3f;

    public const float Start = 0f;
    public const float End = 84f;

    // Entrance bay with the main door in the back wall; the exit waits outside it on the pavement.
    public const float EntranceStart = 0f, EntranceEnd = 4.6f;
    public const float MainDoorX = 2.6f, MainDoorWidth = 1.9f, MainDoorHeight = 2.8f;
    public static readonly Vector3 ExitPoint = new(MainDoorX, 0f, 7.6f);

    // Lobby with the reception desk.
    public const float LobbyStart = 4.6f, LobbyEnd = 11.8f;
    public const float DeskX = 7.6f, DeskLength = 3.8f, DeskFrontZ = 2.6f, DeskDepth = 0.7f;
    public static readonly Vector3 BaggageCartAt = new(10.9f, 0f, 4.0f);

    // Rooms 1 to 5, the station hall, the lounge, rooms 6 to 11, the cleaner's room, the rooftop lounge.
    public const int RoomCount = 11;
    public const int RoomsInFirstRow = 5;
    public const float RoomWidth = 3.4f;
    public const float RoomFrontZ = 2.45f;
    public const float RoomsAStart = 11.8f;
    public const float HallStart = 28.8f, HallEnd = 44.8f;
    public const float LoungeStart = 44.8f, LoungeEnd = 53.2f;
    public const float RoomsBStart = 53.2f;
    public const float CleanerRoomStart = 73.6f, CleanerRoomEnd = 76.4f;
    public const float RooftopStart = 76.4f, RooftopEnd = 83.4f;

    /// <summary>The world x of room <paramref name="index"/> (0-based, rooms 1 to 11)'s left wall.</summary>
    public static float RoomX(int index) =>
        index < RoomsInFirstRow ? RoomsAStart + index * RoomWidth : RoomsBStart + (index - RoomsInFirstRow) * RoomWidth;

    /// <summary>Door opening of a room, from its left wall.</summary>
    public const float RoomDoorOffset = 0.45f, RoomDoorWidth = 1.0f, RoomDoorHeight = 2.2f;

    // Stations against the back wall of the hall and the lounge (their centres).
    public const float WaterX = 29.7f, WifiX = 31.1f, CoffeeX = 32.8f, SnackX = 34.8f, CocktailX = 37.5f,
        IcecreamX = 40.3f, BuffetX = 42.7f, AtriumPlantsX = 44.3f, PianoX = 46.3f, BoardGameX = 49.2f, WinterGardenX = 52.0f;

    /// <summary>Where workers stand in front of a station.</summary>
    public const float OperationZ = 3.0f;

    /// <summary>
    /// The walkable floor as rectangles on the xz plane (x min, z min, x max, z max); neighbours overlap or touch, so
    /// they join into one mesh. Everything a character walks to lies on one of them.
    /// </summary>
    public static IReadOnlyList<NavRect> Floor { get; } = BuildFloor();

    private static NavRect[] BuildFloor() => HotelRowFloor.Build(new HotelRowFloor.Plan(
        WalkFrontZ, WalkBackZ, BackWallZ + WallThickness, MainDoorX, EntranceEnd, LobbyStart, LobbyEnd,
        DeskX, DeskLength, DeskFrontZ, DeskDepth, HallStart, LoungeEnd, CleanerRoomStart, CleanerRoomEnd,
        RoomFrontZ, RoomDoorOffset, RoomDoorWidth, Enumerable.Range(0, RoomCount).Select(RoomX).ToArray()));
}
