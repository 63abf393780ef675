namespace Corvel.UI
{
    /// <summary>Which of a view's look variants a pooled view shows; 0 is the default look.</summary>
    public readonly record struct ViewVariant(int Index)
    {
        public static readonly ViewVariant Default = new(0);
    }
}
