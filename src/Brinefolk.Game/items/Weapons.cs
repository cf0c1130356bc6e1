using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>What an item in hand is as a weapon; the number is what item data may also store.</summary>
public enum WeaponType
{
    None = 0,
    Bow = 10,
    Pistol = 20,
    Musket = 30,
    MusketBlade = 31,
    Bone = 40,
    Fork = 41,
    SwordCurved = 50,
    SwordStraight = 51,
    Bomb = 60,
    Voxel = 100,
}

/// <summary>The animator's "Weapon" integer: which family of attack clips plays.</summary>
public enum WeaponAnimationId
{
    None = 0,
    OneHand = 1,
    Pistol = 2,
    Musket = 3,
    Bow = 4,
}

/// <summary>Weapon names as item data writes them, and the kind of an item.</summary>
public static class Weapon
{
    public static readonly IReadOnlyDictionary<string, WeaponType> weaponNames = new Dictionary<string, WeaponType>(StringComparer.Ordinal)
    {
        ["None"] = WeaponType.None,
        ["Arrow"] = WeaponType.Bow,
        ["Bow"] = WeaponType.Bow,
        ["Pistol"] = WeaponType.Pistol,
        ["Musket"] = WeaponType.Musket,
        ["Musket_Blade"] = WeaponType.MusketBlade,
        ["Bone"] = WeaponType.Bone,
        ["Fork"] = WeaponType.Fork,
        ["Sword_Curved"] = WeaponType.SwordCurved,
        ["Sword_Straight"] = WeaponType.SwordStraight,
        ["Voxel"] = WeaponType.Voxel,
        ["Bomb"] = WeaponType.Bomb,
    };

    public static WeaponType GetWeaponType(string? weaponTypeName) =>
        !string.IsNullOrEmpty(weaponTypeName) && weaponNames.TryGetValue(weaponTypeName, out var t) ? t : WeaponType.None;

    public static WeaponType GetWeaponType(ItemDefinition? item)
    {
        if (item is null)
            return WeaponType.None;
        if (item.Category == ItemCategory.Voxel)
            return WeaponType.Voxel;
        return GetWeaponType(item.GetPropertyValue<string>(ItemProperties.weaponType, null!));
    }

    public static WeaponAnimationId GetWeaponAnimationId(WeaponType weapontype) => weapontype switch
    {
        WeaponType.Bow => WeaponAnimationId.Bow,
        WeaponType.Pistol => WeaponAnimationId.Pistol,
        WeaponType.Musket or WeaponType.MusketBlade => WeaponAnimationId.Musket,
        WeaponType.Bone or WeaponType.Fork or WeaponType.SwordCurved or WeaponType.SwordStraight => WeaponAnimationId.OneHand,
        _ => WeaponAnimationId.None,
    };
}

public static class WeaponTypeExtensions
{
    public static bool IsBow(this WeaponType t) => t == WeaponType.Bow;
    public static bool IsPistol(this WeaponType t) => t == WeaponType.Pistol;
    public static bool IsMusket(this WeaponType t) => t is WeaponType.Musket or WeaponType.MusketBlade;
    public static bool IsVoxel(this WeaponType t) => t == WeaponType.Voxel;
}

/// <summary>Animator parameter identifiers, worked out once; frames address parameters by these.</summary>
public static class AnimationKeyword
{
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int Weapon = Animator.StringToHash("Weapon");
    public static readonly int Jump = Animator.StringToHash("Jump");
    public static readonly int JumpInPlace = Animator.StringToHash("Jump_InPlace");
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int Attack2 = Animator.StringToHash("Attack2");
    public static readonly int Hit = Animator.StringToHash("Hit");
    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int Swimming = Animator.StringToHash("Swimming");
    public static readonly int Open = Animator.StringToHash("Open");
    public static readonly int Close = Animator.StringToHash("Close");
    public static readonly int Respawn = Animator.StringToHash("Respawn");
}

/// <summary>
/// Item properties read by name (letter case ignored). Values are text in item data; a text that does
/// not read as the asked-for number gives the default and one log line per item and property, so a
/// typo in data never throws inside a server command.
/// </summary>
public static class ItemProperties
{
    public const string hitDamage = "hitDamage";
    public const string hitDelay = "hitDelay";
    public const string hitRange = "hitRange";
    public const string hitDamageRadius = "hitDamageRadius";
    public const string weaponType = "weaponType";
    public const string value = "value";
    public const string weight = "weight";
    public const string rarity = "rarity";
    public const string healthPoints = "healthPoints";
    public const string explosionDelay = "explosionDelay";

    public static readonly string[] commonProperties =
        [hitDamage, hitDelay, hitRange, hitDamageRadius, weaponType, value, weight, rarity, healthPoints, "(user defined)"];

    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>Bad texts reported so far (tests read this).</summary>
    public static int reportedCount
    {
        get { lock (s_reported) return s_reported.Count; }
    }

    private static ItemProperty? Find(ItemDefinition item, string name)
    {
        var props = item.Properties;
        for (int i = 0; i < props.Count; i++)
            if (string.Equals(props[i].Name, name, StringComparison.OrdinalIgnoreCase))
                return props[i];
        return null;
    }

    public static T GetPropertyValue<T>(this ItemDefinition? item, string name, T defaultValue)
    {
        T value = defaultValue;
        item.GetPropertyValue(name, ref value, defaultValue);
        return value;
    }

    /// <summary>True when the item has the property; <paramref name="value"/> gets its value (or the default).</summary>
    public static bool GetPropertyValue<T>(this ItemDefinition? item, string name, ref T value, T defaultValue)
    {
        if (item is null || item.Properties.Count == 0)
            return false;
        var p = Find(item, name);
        if (p is null)
        {
            value = defaultValue;
            return false;
        }
        if (typeof(T) == typeof(string))
        {
            value = (T)(object)p.Value;
            return true;
        }
        if (typeof(T) == typeof(int))
        {
            if (int.TryParse(p.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            {
                value = (T)(object)i;
                return true;
            }
        }
        else if (typeof(T) == typeof(float))
        {
            if (float.TryParse(p.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            {
                value = (T)(object)f;
                return true;
            }
        }
        else
        {
            Log.Error("Only int, float or string types are supported.");
            value = defaultValue;
            return false;
        }
        Report(item, p, typeof(T) == typeof(int) ? "a whole number" : "a number");
        value = defaultValue;
        return true;
    }

    private static void Report(ItemDefinition item, ItemProperty p, string wanted)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(item.Name + "\n" + p.Name))
                return;
        }
        Log.Warn($"Item {item.Name}: property {p.Name} = \"{p.Value}\" is not {wanted}; its default is used.");
    }

    /// <summary>
    /// Replaces the value of a property the item has (its stored name keeps its letter case), or adds
    /// the property when the item's list can grow. False when it could not be stored.
    /// </summary>
    public static bool SetPropertyValue(this ItemDefinition item, string name, string value)
    {
        var p = Find(item, name);
        if (p is not null)
        {
            p.Value = value;
            return true;
        }
        if (item.Properties is List<ItemProperty> list)
        {
            list.Add(new ItemProperty(name, value));
            return true;
        }
        return false;
    }
}
