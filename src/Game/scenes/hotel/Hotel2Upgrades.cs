namespace Larkmoor.Scenes.Hotel;

/// <summary>The city hotel's upgrade item ids (the design document's numbers); -1 is an item every day has.</summary>
public static class Hotel2Upgrades
{
    public const int Always = -1;
    public const int CoffeeMachine = 51;
    public const int SnackStation = 52;
    public const int Room6 = 53;
    public const int LobbyPlants = 54;
    public const int CocktailBar = 55;
    public const int Room7 = 56;
    public const int ReadingCorner = 57;
    public const int LobbyRefit = 58;
    public const int IcecreamStand = 59;
    public const int Room8 = 60;
    public const int BoardGame = 61;
    public const int BarChairs = 62;
    public const int Room9 = 63;
    public const int AtriumPlants = 64;
    public const int WallArt = 65;
    public const int EspressoMachine = 66;
    public const int RooftopLounge = 67;
    public const int Buffet = 68;
    public const int Room10 = 69;
    public const int Piano = 70;
    public const int Aquarium = 71;
    public const int Room11 = 72;
    public const int CocktailLounge = 73;
    public const int Chandelier = 74;
    public const int WinterGarden = 75;
    public const int GrandEntrance = 76;

    /// <summary>Rooms 1 to 11 in order: the first five are always there.</summary>
    public static readonly int[] Rooms = [Always, Always, Always, Always, Always, Room6, Room7, Room8, Room9, Room10, Room11];
}
