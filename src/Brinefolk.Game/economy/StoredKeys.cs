using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game;

/// <summary>
/// Every key the game keeps in the preferences store, with its type and the default readers pass.
/// Nothing else in the game spells a key: go through these so a rename or a range lives in one place.
/// A stored value outside its key's range (a negative coin count, a gift index of 7) reads as the
/// key's default or clamped, with one log line per key; the stored row itself is left alone.
/// </summary>
public static class StoredKeys
{
    // Wallet (coins, TNT, flight time) and the player's name.
    public static readonly StoredInt Coins = new("MYCOIN", 100, 0, int.MaxValue);
    public static readonly StoredInt TntCount = new("TNTITEMCOUNT", 5, 0, int.MaxValue);
    public static readonly StoredFloat FlyTime = new("FlyTime", 30f, 0f, float.MaxValue);
    public static readonly StoredString PlayerName = new("PLAYERSAVENAME", "");

    // Settings.
    public static readonly StoredString QualityAuto = new("qualityAuto", "");
    public static readonly StoredInt GraficLevel = new("GraficLevel", 2, 0, GraphicsLevel.Max);
    public static readonly StoredFloat Volume = new("Volume", 0f, 0f, 100f);
    public static readonly StoredInt Sound = new("sound", 1, 0, 1);
    public static readonly StoredInt FirstPlay = new("firstPlay", 0, 0, int.MaxValue);

    // XP and levels.
    public static readonly StoredInt MyLevel = new("myLevel", 0, 0, int.MaxValue);
    public static readonly StoredInt MyCurrentXp = new("myCurrentXp", 0, 0, int.MaxValue);
    public static readonly StoredInt MyTargetXp = new("myTargetXp", 0, 0, int.MaxValue);
    public static readonly StoredInt GiftNumber = new("giftNumber", 0, 0, 2, OutOfRange.Default);

    // Online gifts and the reward calendar.
    public static readonly StoredFloat LocalTime2 = new("LocalTime2", 0f, float.MinValue, float.MaxValue);
    public static readonly StoredFloat LastTime = new("LastTime", 0f, float.MinValue, float.MaxValue);
    public static readonly StoredFloat LocalTimeMission = new("LocalTimeMission", 0f, float.MinValue, float.MaxValue);
    public static readonly StoredFloat LocalTimeXp = new("LocalTimeXp", 0f, 0f, float.MaxValue);
    public static readonly StoredFloat TimeNow = new("TimeNow", 0f, float.MinValue, float.MaxValue);
    public static readonly StoredInt Iinterface = new("iinterface", 0, 0, 3, OutOfRange.Default);
    public static readonly StoredInt ClickNumber = new("ClickNumber", 0, 0, int.MaxValue);

    // Skins: selections, owned flags ("yes") and adverts left to watch.
    public static readonly StoredInt SHead = new("sHead", 0, 0, int.MaxValue, OutOfRange.Default);
    public static readonly StoredInt SBody = new("sBody", 0, 0, int.MaxValue, OutOfRange.Default);
    public static readonly StoredInt SFoot = new("sFoot", 0, 0, int.MaxValue, OutOfRange.Default);
    public static readonly StoredStringFamily Head = new("head", "");
    public static readonly StoredStringFamily Body = new("body", "");
    public static readonly StoredStringFamily Foot = new("foot", "");
    public static readonly StoredIntFamily HeadNumberRw = new("HeadNumberRw", 0, 0, int.MaxValue);
    public static readonly StoredIntFamily BodyNumberRw = new("BodyNumberRw", 0, 0, int.MaxValue);
    public static readonly StoredIntFamily FootNumberRw = new("FootNumberRw", 0, 0, int.MaxValue);
    public static readonly StoredString SkinKeysSaved = new("SkinKeysSaved", "");
    public static readonly StoredIntFamily Buy = new("BUY", 0, 0, 1);
    public static readonly StoredInt SelectIndex = new("selectIndex", 0, 0, int.MaxValue, OutOfRange.Default);
    public static readonly StoredStringFamily DragonSkinOwned = new("dragonSkin", "");
    public static readonly StoredInt MainDragonSkin = new("mainDragonSkin", 0, 0, int.MaxValue, OutOfRange.Default);
    public static readonly StoredString DragonSkin = new("dragonSkin", "");

    // Ads and prompts.
    public static readonly StoredInt Rate = new("Rate", 0, int.MinValue, int.MaxValue);
    public static readonly StoredInt Review = new("review", 0, 0, 1);
    public static readonly StoredInt GiveTnt = new("GiveTNT", 0, 0, int.MaxValue);
    public static readonly StoredInt BoostClose = new("BoostClose", 0, int.MinValue, int.MaxValue);

    // World and session options.
    public static readonly StoredInt PosDeger = new("POSDEGER", 0, int.MinValue, int.MaxValue);
    public static readonly StoredString DetailGenerator = new("detailGenerator", "");
    public static readonly StoredFloat IslandSize = new("Brinefolk_IslandSize", 1f, 0f, float.MaxValue);
    public static readonly StoredFloat CannibalsAmount = new("Brinefolk_CannibalsAmount", 1f, 0f, float.MaxValue);
    public static readonly StoredFloat BirdsAmount = new("Brinefolk_BirdsAmount", 1f, 0f, float.MaxValue);
    public static readonly StoredFloat WildLifeAmount = new("Brinefolk_WildLifeAmount", 1f, 0f, float.MaxValue);

    /// <summary>Every single key above (families not included), for checks and tools.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        Coins, TntCount, FlyTime, PlayerName, QualityAuto, GraficLevel, Volume, Sound, FirstPlay,
        MyLevel, MyCurrentXp, MyTargetXp, GiftNumber,
        LocalTime2, LastTime, LocalTimeMission, LocalTimeXp, TimeNow, Iinterface, ClickNumber,
        SHead, SBody, SFoot, SkinKeysSaved, SelectIndex, MainDragonSkin, DragonSkin,
        Rate, Review, GiveTnt, BoostClose, PosDeger, DetailGenerator,
        IslandSize, CannibalsAmount, BirdsAmount, WildLifeAmount,
    ];

    /// <summary>Erases every key (the shop's development reset).</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    /// <summary>Commits pending changes now, e.g. right after a purchase.</summary>
    public static void Save() => Prefs.Save();

    // One line per key and context, so a bad row read every frame does not flood the log.
    internal static void WarnOnce(string key, string message)
    {
        var ctx = GameContext.CurrentOrNull;
        if (ctx == null)
        {
            Log.Warn(message);
            return;
        }

        var warned = ctx.Services.TryGet<WarnedKeys>();
        if (warned == null)
        {
            warned = new WarnedKeys();
            ctx.Services.Set(warned);
        }

        if (warned.Keys.Add(key))
            Log.Warn(message);
    }

    private sealed class WarnedKeys
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}

/// <summary>What a read does with a stored value outside the key's range.</summary>
public enum OutOfRange : byte
{
    Clamp,
    Default,
}

public enum StoredKind : byte
{
    Int,
    Float,
    String,
}

public abstract class StoredKey(string name, StoredKind kind)
{
    public string Name { get; } = name;
    public StoredKind Kind { get; } = kind;

    public bool Exists => Prefs.HasKey(Name);

    public void Delete() => Prefs.DeleteKey(Name);

    public override string ToString() => Name;
}

public sealed class StoredInt(string name, int defaultValue, int min, int max, OutOfRange outOfRange = OutOfRange.Clamp)
    : StoredKey(name, StoredKind.Int)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Get() => Get(Default);

    /// <summary>Reads with a caller's default (some readers pass their own, e.g. the current coin count).</summary>
    public int Get(int defaultValue)
    {
        var v = Prefs.GetInt(Name, defaultValue);
        if (v >= Min && v <= Max)
            return v;
        var fixedValue = outOfRange == OutOfRange.Default ? Math.Clamp(defaultValue, Min, Max) : Math.Clamp(v, Min, Max);
        StoredKeys.WarnOnce(Name, $"prefs: stored '{Name}' = {v.ToString(CultureInfo.InvariantCulture)} is outside {Min.ToString(CultureInfo.InvariantCulture)}..{Max.ToString(CultureInfo.InvariantCulture)}; reading {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        return fixedValue;
    }

    public void Set(int value)
    {
        if (value < Min || value > Max)
        {
            var c = Math.Clamp(value, Min, Max);
            Log.Warn($"prefs: '{Name}' = {value.ToString(CultureInfo.InvariantCulture)} is outside its range; storing {c.ToString(CultureInfo.InvariantCulture)}");
            value = c;
        }

        Prefs.SetInt(Name, value);
    }
}

public sealed class StoredFloat(string name, float defaultValue, float min, float max) : StoredKey(name, StoredKind.Float)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Get() => Get(Default);

    public float Get(float defaultValue)
    {
        var v = Prefs.GetFloat(Name, defaultValue);
        if (float.IsFinite(v) && v >= Min && v <= Max)
            return v;
        var fixedValue = float.IsFinite(v) ? Math.Clamp(v, Min, Max) : (float.IsFinite(defaultValue) ? Math.Clamp(defaultValue, Min, Max) : Math.Clamp(Default, Min, Max));
        StoredKeys.WarnOnce(Name, $"prefs: stored '{Name}' = {v.ToString(CultureInfo.InvariantCulture)} is not usable; reading {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        return fixedValue;
    }

    /// <summary>
    /// The row as it is, unchecked, for readers that check it themselves; a row written as a whole
    /// number (tools, older saves) reads as that number instead of the default.
    /// </summary>
    public float GetAsStored(float defaultValue)
    {
        var store = GameContext.CurrentOrNull?.Services.TryGet<PreferencesStore>();
        if (store?.KindOf(Name) == PrefKind.Int)
            return store.GetInt(Name, 0);
        return Prefs.GetFloat(Name, defaultValue);
    }

    /// <summary>Stores a value; not-a-number is refused with a log line and changes nothing.</summary>
    public void Set(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn($"prefs: refused to store {value.ToString(CultureInfo.InvariantCulture)} under '{Name}'; kept the old value");
            return;
        }

        if (value < Min || value > Max)
        {
            var c = Math.Clamp(value, Min, Max);
            Log.Warn($"prefs: '{Name}' = {value.ToString(CultureInfo.InvariantCulture)} is outside its range; storing {c.ToString(CultureInfo.InvariantCulture)}");
            value = c;
        }

        Prefs.SetFloat(Name, value);
    }
}

public sealed class StoredString(string name, string defaultValue) : StoredKey(name, StoredKind.String)
{
    public string Default { get; } = defaultValue;

    public string Get() => Prefs.GetString(Name, Default);

    public string Get(string defaultValue) => Prefs.GetString(Name, defaultValue);

    public void Set(string value) => Prefs.SetString(Name, value ?? string.Empty);
}

/// <summary>Keys with a numeric suffix ("BUY0", "BUY1", …); names are built once per index.</summary>
public abstract class StoredFamily(string prefix)
{
    private readonly object gate = new();
    private string[] names = [];

    public string Prefix { get; } = prefix;

    public string NameOf(int n)
    {
        if (n < 0)
            return Prefix + n.ToString(CultureInfo.InvariantCulture);
        lock (gate)
        {
            if (n >= names.Length)
                Array.Resize(ref names, Math.Max(n + 1, names.Length * 2));
            return names[n] ??= Prefix + n.ToString(CultureInfo.InvariantCulture);
        }
    }
}

public sealed class StoredIntFamily(string prefix, int defaultValue, int min, int max) : StoredFamily(prefix)
{
    public StoredInt this[int n] => new(NameOf(n), defaultValue, min, max);
}

public sealed class StoredStringFamily(string prefix, string defaultValue) : StoredFamily(prefix)
{
    public StoredString this[int n] => new(NameOf(n), defaultValue);
}

/// <summary>
/// The chosen graphics level of this context (LOW, MEDIUM, HIGH): how far the island is drawn, with
/// the fog to match. An explicit --view-distance still wins over it.
/// </summary>
public sealed class GraphicsLevel
{
    public const int Max = 2;

    /// <summary>Chunks drawn around the player at each level.</summary>
    public static ReadOnlySpan<int> ViewDistances => [4, 6, 8];

    private readonly GameContext _ctx;

    private GraphicsLevel(GameContext ctx) => _ctx = ctx;

    public int Level { get; private set; } = -1;

    public event Action<int>? Changed;

    public static GraphicsLevel For(GameContext ctx)
    {
        var g = ctx.Services.TryGet<GraphicsLevel>();
        if (g == null)
        {
            g = new GraphicsLevel(ctx);
            ctx.Services.Set(g);
        }

        return g;
    }

    public void Set(int level)
    {
        var l = Math.Clamp(level, 0, Max);
        if (l != level)
            Log.Warn($"graphics: level {level.ToString(CultureInfo.InvariantCulture)} does not exist; using {l.ToString(CultureInfo.InvariantCulture)}");
        Level = l;
        int? asked = _ctx.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>()?.ViewDistance;
        RenderSettings.For(_ctx).ViewDistance = asked ?? ViewDistances[l];
        Changed?.Invoke(l);
    }
}

/// <summary>
/// Keeps the master volume and the graphics level in step with the stored "Volume" and "GraficLevel"
/// in every scene: checked at the start of each frame and applied only when the stored value moved.
/// </summary>
public sealed class StoredSettingsFollower
{
    private readonly GameContext _ctx;
    private float _volume = float.NaN;

    private StoredSettingsFollower(GameContext ctx) => _ctx = ctx;

    /// <summary>Hooks the context once; later calls do nothing.</summary>
    public static void Install(GameContext ctx)
    {
        if (ctx.Services.TryGet<StoredSettingsFollower>() != null) return;
        var f = new StoredSettingsFollower(ctx);
        ctx.Services.Set(f);
        ctx.FrameStarted += f.Apply;
    }

    private void Apply()
    {
        // Contexts without a store (bare tests) keep whatever their code sets.
        if (_ctx.Services.TryGet<PreferencesStore>() == null) return;

        // No row yet reads as 0; that must not mute a game whose menu never ran.
        if (StoredKeys.Volume.Exists)
        {
            float raw = StoredKeys.Volume.GetAsStored(float.NaN);
            if (!float.IsFinite(raw))
            {
                StoredKeys.WarnOnce(StoredKeys.Volume.Name, $"prefs: stored '{StoredKeys.Volume.Name}' is not a number; the volume stays as it is");
            }
            else
            {
                float v = StoredKeys.Volume.Get();
                if (v != _volume)
                {
                    _volume = v;
                    AudioRuntime.For(_ctx).MasterVolume = v / 100f;
                }
            }
        }

        int level = StoredKeys.GraficLevel.Get();
        var graphics = GraphicsLevel.For(_ctx);
        if (level != graphics.Level) graphics.Set(level);
    }
}
