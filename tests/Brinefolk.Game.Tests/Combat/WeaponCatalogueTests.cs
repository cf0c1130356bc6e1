/*
 * Checks how an item name or definition turns into a weapon kind and animation family, and how the
 * text properties of an item are read and written. Most tests build a throwaway item through the
 * Item helper, so they depend only on the properties they list. The last test loads the real data
 * directory instead, so it can fail because the data changed while the code did not.
 */
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Combat;

public class WeaponCatalogueTests
{
    /// <summary>
    /// Called without props it gives an empty list, not null. Names go in exactly as written, so a
    /// test controls their casing.
    /// </summary>
    private static ItemDefinition Item(ItemCategory category, params (string Name, string Value)[] props) => new()
    {
        Name = "Thing",
        Category = category,
        Properties = props.Select(p => new ItemProperty(p.Name, p.Value)).ToList(),
    };

    /// <summary>
    /// Case matters here: "Musket_Blade" has a kind but "musket" gives None. "Arrow" shares the Bow
    /// kind, and null or empty text gives None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Arrow", WeaponType.Bow)]
    [InlineData("Bow", WeaponType.Bow)]
    [InlineData("Musket_Blade", WeaponType.MusketBlade)]
    [InlineData("musket", WeaponType.None)]
    [InlineData("", WeaponType.None)]
    [InlineData(null, WeaponType.None)]
    [InlineData("Cannon", WeaponType.None)]
    public void Weapon_names_match_exactly(string? name, WeaponType expected) => Assert.Equal(expected, Weapon.GetWeaponType(name));

    /// <summary>
    /// Bomb and Voxel are real kinds with no animation family, so None here does not mean that the
    /// item is no weapon.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Bow, WeaponAnimationId.Bow)]
    [InlineData(WeaponType.Pistol, WeaponAnimationId.Pistol)]
    [InlineData(WeaponType.MusketBlade, WeaponAnimationId.Musket)]
    [InlineData(WeaponType.Fork, WeaponAnimationId.OneHand)]
    [InlineData(WeaponType.Bomb, WeaponAnimationId.None)]
    [InlineData(WeaponType.Voxel, WeaponAnimationId.None)]
    public void Kinds_pick_their_animation_family(WeaponType kind, WeaponAnimationId expected) =>
        Assert.Equal(expected, Weapon.GetWeaponAnimationId(kind));

    [Fact]
    public void A_voxel_item_is_a_voxel_whatever_its_properties_say_and_the_blade_musket_is_a_musket()
    {
        // The category outranks the property: weaponType says Pistol, yet the result is Voxel.
        Assert.Equal(WeaponType.Voxel, Weapon.GetWeaponType(Item(ItemCategory.Voxel, ("weaponType", "Pistol"))));
        Assert.Equal(WeaponType.Pistol, Weapon.GetWeaponType(Item(ItemCategory.General, ("WEAPONTYPE", "Pistol"))));
        Assert.True(WeaponType.MusketBlade.IsMusket());
        Assert.False(WeaponType.MusketBlade.IsPistol());
    }

    [Fact]
    public void Properties_read_by_name_in_any_case_and_in_the_invariant_culture()
    {
        var item = Item(ItemCategory.General, ("HitDamage", "13"), ("hitDelay", "0.5"), ("hitRange", "4.5"));
            Assert.Equal(13, item.GetPropertyValue("hitDamage", 0));
            Assert.Equal(0.5f, item.GetPropertyValue("hitDelay", 0f));
            Assert.Equal("4.5", item.GetPropertyValue("hitrange", ""));
            Assert.Equal(7, item.GetPropertyValue("healthPoints", 7));
            int v = 3;
            // The ref overload returns false and ignores the default of 9, so v keeps its 3.
            Assert.False(Item(ItemCategory.General).GetPropertyValue("hitDamage", ref v, 9));
            Assert.Equal(3, v); // no property list at all leaves the value alone
    }

    [Fact]
    public void A_text_that_does_not_parse_gives_the_default_and_is_reported_once()
    {
        // The random name keeps this item distinct from any reported earlier in the same process,
        // as the count is static. "NaN" counts as bad although float parsing would accept it.
        var item = new ItemDefinition { Name = "BadItem" + Guid.NewGuid().ToString("N"), Properties = [new ItemProperty("hitDamage", "lots"), new ItemProperty("hitDelay", "NaN")] };
        int before = ItemProperties.reportedCount;
        Assert.Equal(5, item.GetPropertyValue("hitDamage", 5));
        Assert.Equal(5, item.GetPropertyValue("hitDamage", 5));
        Assert.Equal(1f, item.GetPropertyValue("hitDelay", 1f));
        // Three failed reads add only two reports: hitDamage is read twice but reported once, and
        // hitDelay adds the second.
        Assert.Equal(before + 2, ItemProperties.reportedCount);
        Assert.Equal(0, item.GetPropertyValue("hitDamage", 0L)); // unsupported type: the default
    }

    [Fact]
    public void Setting_a_property_keeps_its_stored_name_and_a_new_one_is_added()
    {
        var item = Item(ItemCategory.General, ("hitRange", "1"));
        Assert.True(item.SetPropertyValue("HITRANGE", "3"));
        Assert.Equal("hitRange", item.Properties[0].Name);
        Assert.Equal(3f, item.GetPropertyValue("hitRange", 0f));
        Assert.True(item.SetPropertyValue("rarity", "2"));
        // A count of 2 shows that HITRANGE replaced the hitRange entry in place and only rarity
        // was appended.
        Assert.Equal(2, item.Properties.Count);
    }

    [Fact]
    public void Every_weapon_of_the_catalogue_is_in_the_data_with_usable_numbers_and_a_hand_model()
    {
        var content = VoxelContent.Load(VoxelContent.FindDefaultDataDir());
        foreach (var name in new[] { "Bone", "Fork", "Sword_Curved", "Sword_Straight", "Bow", "Arrow", "Pistol", "Musket", "Musket_Blade", "Bomb" })
        {
            var item = content.GetItem(name);
            Assert.NotNull(item);
            Assert.NotEqual(WeaponType.None, Weapon.GetWeaponType(item));
            // A missing hitDelay reads as the default 0 and fails here just like a stored zero.
            Assert.True(item!.GetPropertyValue("hitDelay", 0f) > 0f, name + " has no delay");
            Assert.False(string.IsNullOrEmpty(item.UseSound), name + " has no sound");
            Assert.Contains(name, Content.HandModels.Names);
        }
        Assert.True(content.GetItem("Potion_Small")!.GetPropertyValue("healthPoints", 0) > 0);
    }
}
