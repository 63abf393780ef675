/*
 * Pins the 16-bit form of an entity id and what is built on it: text, equality, hash and
 * localisation keys. The last test covers the guid of a record, which can be set only while it is
 * empty.
 */
using Corvel.Gdi;
using Larkmoor.Gdi;
using Xunit;

namespace Game.Tests.Gdi;

public class EntityTypeTests
{
    /// <summary>
    /// The raw value is category * 4096 + sub * 256 + element. Match:1:1 is 12 * 4096 + 256 + 1 =
    /// 49409. A category without a name, such as 10, is written as its number.
    /// </summary>
    [Theory]
    [InlineData(EEntity.Match, 1, 1, 49409, "Match:1:1")]
    [InlineData(EEntity.World, 2, 1, 513, "World:2:1")]
    [InlineData(EEntity.World, 4, 18, 1042, "World:4:18")]
    [InlineData(EEntity.World, 0, 0, 0, "World:0:0")]
    [InlineData((EEntity)10, 2, 3, 41475, "10:2:3")]
    [InlineData(EEntity.Misc, 15, 255, 65535, "Misc:15:255")]
    public void Raw_value_and_text_form(EEntity category, byte sub, byte element, int raw, string text)
    {
        var id = new EntityType(category, sub, element);
        Assert.Equal(raw, id.RawUid);
        Assert.Equal(text, id.ToString());
        Assert.Equal(text, id.ToStringSimple());
        Assert.Equal(id, EntityType.FromUid((ushort)raw));
        Assert.Equal(category, id.Category);
        Assert.Equal(sub, id.SubCategory);
        Assert.Equal(element, id.Element);
        Assert.Equal(raw, id.GetHashCode());
    }

    [Fact]
    public void Subcategory_above_fifteen_carries_into_the_category()
    {
        // Sixteen does not fit the four subcategory bits: 16 * 256 = 4096, which is one whole
        // category, so World becomes Weapon.
        Assert.Equal(new EntityType(EEntity.Weapon, 0, 1), new EntityType(EEntity.World, 16, 1));
        Assert.True(EntityType.None == EntityType.FromUid(0));
    }

    [Fact]
    public void Equals_only_with_an_entity_type()
    {
        var id = EntityType.FromUid(49409);
        // The same number boxed as a ushort is not equal; the type has to match too.
        Assert.False(id.Equals((object)(ushort)49409));
        Assert.True(id.Equals((object)EntityType.FromUid(49409)));
        Assert.True(id != EntityType.FromUid(49410));
    }

    [Fact]
    public void Localisation_keys()
    {
        var hotel1 = new EntityType(EEntity.World, 2, 1);
        Assert.Equal("!GDInfo/World:2:1/Name", hotel1.LocalizeNameKey);
        Assert.Equal("!GDInfo/World:2:1/Description", hotel1.LocalizeDescriptionKey);
    }

    [Fact]
    public void Guid_is_set_once_and_null_clears_it()
    {
        var record = new ServiceInfo();
        record.Guid = "a";
        // Even the value already held is refused.
        var ex = Assert.Throws<InvalidOperationException>(() => record.Guid = "a");
        Assert.Equal("[GdiObject] Guid already set, old value a, new value a", ex.Message);
        record.Guid = null;
        record.Guid = "b";
        Assert.Equal("b", record.Guid);
    }
}
