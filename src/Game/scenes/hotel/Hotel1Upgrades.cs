namespace Larkmoor.Scenes.Hotel;

/// <summary>The first hotel's upgrade item ids (the design document's numbers); -1 is an item every day has.</summary>
public static class Hotel1Upgrades
{
    public const int Always = -1;
    public const int CoffeeMachine = 1;
    public const int Room4 = 2;
    public const int LobbyPalm = 3;
    public const int SnackStation = 4;
    public const int LobbySofa = 5;
    public const int Room5 = 6;
    public const int LobbyLamps = 7;
    public const int RenovatedLobby = 8;
    public const int CocktailBar = 9;
    public const int Room6 = 10;
    public const int BarChairs = 11;
    public const int IcecreamStand = 12;
    public const int FlowerStand = 13;
    public const int Room7 = 14;
    public const int WallPaintings = 15;
    public const int EspressoMachine = 16;
    public const int GardenTerrace = 17;
    public const int Buffet = 18;
    public const int Room8 = 19;
    public const int LobbyFountain = 20;
    public const int Piano = 21;
    public const int BoardGame = 22;

    /// <summary>Rooms 1 to 8 in order: the first three are always there.</summary>
    public static readonly int[] Rooms = [Always, Always, Always, Room4, Room5, Room6, Room7, Room8];
}
