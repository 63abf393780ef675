namespace Larkmoor.Scenes.Hotel;

/// <summary>The grand resort's upgrade item ids (the design document's numbers); -1 is an item every day has.</summary>
public static class Hotel3Upgrades
{
    public const int Always = -1;
    public const int CoffeeMachine = 101;
    public const int SnackStation = 102;
    public const int Room7 = 103;
    public const int CocktailBar = 104;
    public const int LobbyPlants = 105;
    public const int Room8 = 106;
    public const int LoungeSofas = 107;
    public const int MarbleLobby = 108;
    public const int IcecreamStand = 109;
    public const int Room9 = 110;
    public const int Piano = 111;
    public const int BoardGame = 112;
    public const int Room10 = 113;
    public const int Sculptures = 114;
    public const int PalmCourt = 115;
    public const int EspressoBar = 116;
    public const int SpaWing = 117;
    public const int Buffet = 118;
    public const int Room11 = 119;
    public const int Room12 = 120;
    public const int Aquarium = 121;
    public const int GrandPiano = 122;
    public const int IcecreamParlour = 123;
    public const int Chandeliers = 124;
    public const int Orangery = 125;
    public const int Ballroom = 126;

    /// <summary>Rooms 1 to 12 in order: the first six are always there.</summary>
    public static readonly int[] Rooms = [Always, Always, Always, Always, Always, Always, Room7, Room8, Room9, Room10, Room11, Room12];
}
