namespace Larkmoor.ActionStage;

/// <summary>What a worker or a guest holds: 1 to 7 are made by stations, 50 to 54 are carried by the bellboy and the cleaner.</summary>
public enum EItem : byte
{
    Empty = 0,
    Coffee = 1,
    Snack = 2,
    Cocktail = 3,
    Water = 4,
    WifiPassword = 5,
    Icecream = 6,
    Sweets = 7,
    Clothes = 50,
    Notebook = 51,
    Linen = 52,
    Baggage = 53,
    Plaid = 54,
}

public partial class Worker
{
    /// <summary>A carried item: what it is, how often it was handed over, and what the guest pays for it.</summary>
    public struct ItemData
    {
        public EItem Type;
        /// <summary>0 for a freshly made item.</summary>
        public byte UseCount;
        /// <summary>The price before the guest's reward multiplier and the hotel's money multiplier.</summary>
        public ushort Price;

        public ItemData(EItem type, byte useCount, ushort price)
        {
            Type = type;
            UseCount = useCount;
            Price = price;
        }

        public override readonly string ToString() => string.Format("Type {0}, price {1}", Type, Price);
    }
}
