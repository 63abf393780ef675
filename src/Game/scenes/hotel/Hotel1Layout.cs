using System.Numerics;
using Engine.Navigation;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// Where everything of the first hotel stands, shared by its items scene and its environment scenes. The hotel is
/// one row along +x seen from -z: the floor is y = 0, the walk strip runs along the front (small z), stations and
/// rooms stand against the back wall at <see cref="BackWallZ"/>. Units are metres.
/// </summary>
public static class Hotel1Layout
{
    /// <summary>Physics layer of the door volumes that mobs open doors with.</summary>
    public const int DoorLayer = 8;

    public const float FrontZ = -0.7f;
    public const float BackWallZ = 5.0f;
    public const float WallThickness = 0.3f;
    public const float WallHeight = 4.4f;

    /// <summary>The walk strip along the whole row.</summary>
    public const float WalkFrontZ = 0.1f, WalkBackZ = 2.3f;

    public const float Start = 0f;
    public const float End = 70f;

    // Entrance bay with the main door in the back wall; the exit waits outside it.
    public const float EntranceStart = 0f, EntranceEnd = 4.6f;
    public const float MainDoorX = 2.6f, MainDoorWidth = 1.8f, MainDoorHeight = 2.7f;
    public static readonly Vector3 ExitPoint = new(MainDoorX, 0f, 7.6f);

    // Lobby with the check-in desk.
    public const float LobbyStart = 4.6f, LobbyEnd = 11.2f;
    public const float DeskX = 7.0f, DeskLength = 3.4f, DeskFrontZ = 2.6f, DeskDepth = 0.7f;
    public static readonly Vector3 BaggageCartAt = new(10.3f, 0f, 4.0f);

    // First row of guest rooms (1 to 4), then the station hall, the lounge, the second row (5 to 8).
    public const float RoomWidth = 3.4f;
    public const float RoomFrontZ = 2.45f;
    public const float RoomsAStart = 11.2f;
    public const float HallStart = 24.8f, HallEnd = 40.4f;
    public const float LoungeStart = 40.4f, LoungeEnd = 46.4f;
    public const float RoomsBStart = 46.4f;
    public const float CleanerRoomStart = 60.0f, CleanerRoomEnd = 62.8f;
    public const float TerraceStart = 62.8f, TerraceEnd = 69.4f;

    /// <summary>The world x of room <paramref name="index"/> (0-based, rooms 1 to 8)'s left wall.</summary>
    public static float RoomX(int index) => index < 4 ? RoomsAStart + index * RoomWidth : RoomsBStart + (index - 4) * RoomWidth;

    /// <summary>Door opening of a room, from its left wall.</summary>
    public const float RoomDoorOffset = 0.45f, RoomDoorWidth = 1.0f, RoomDoorHeight = 2.2f;

    // Stations against the back wall of the hall (their centres).
    public const float WaterX = 25.7f, WifiX = 27.1f, CoffeeX = 28.7f, SnackX = 30.6f, CocktailX = 33.0f,
        IcecreamX = 35.6f, BuffetX = 37.9f, FlowerStandX = 39.8f, PianoX = 42.0f, BoardGameX = 44.8f;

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
        RoomFrontZ, RoomDoorOffset, RoomDoorWidth, Enumerable.Range(0, 8).Select(RoomX).ToArray()));
}
