/*
 * Turns the JSON files of a data folder into one linked VoxelContent, with names replaced by
 * object references. Load runs the stages in a fixed order (voxels, items, trees, biomes,
 * terrain), because a stage looks names up in dictionaries built from the results of earlier ones.
 * Voxels and items point at each other, so voxels are created first and receive their PromotesTo
 * and DropItem in second passes, once the targets exist. Entries walks the list files, while Ref
 * and OptionalRef turn a name field into an object. A fault stops the load with an exception, so
 * no partly linked content is returned.
 */
namespace Brinefolk.Voxels;

/// <summary>Reads the data folder into a <see cref="VoxelContent"/>; any fault names its file and entry.</summary>
internal static class ContentLoader
{
    /// <summary>
    /// These names serve twice: joined to the data folder they locate the file, and on their own
    /// they are the file name shown in errors.
    /// </summary>
    public const string VoxelsFile = "voxels.json";
    public const string ItemsFile = "items.json";
    public const string TreesFile = "trees.json";
    public const string BiomesFile = "biomes.json";
    public const string TerrainFile = "terrain.json";

    public static VoxelContent Load(string dataDir)
    {
        // ContentException needs a file name, so a missing folder is reported against voxels.json,
        // the first file that would be read.
        if (!Directory.Exists(dataDir))
            throw new ContentException(VoxelsFile, "(file)", $"data folder '{dataDir}' does not exist");

        var voxels = LoadVoxels(dataDir);
        // ToDictionary throws a plain ArgumentException on a repeated key. The loaders refuse
        // duplicate names themselves, so the user gets an error with file and entry instead.
        // Lookups are ordinal, so references must match names in case.
        var voxelsByName = voxels.ToDictionary(v => v.Name, StringComparer.Ordinal);
        // Besides returning the items, this writes DropItem into the voxels passed in, so the
        // voxel list is not fully linked until it has run.
        var items = LoadItems(dataDir, voxels, voxelsByName);
        var trees = LoadTrees(dataDir, voxelsByName);
        var treesByName = trees.ToDictionary(t => t.Name, StringComparer.Ordinal);
        var biomes = LoadBiomes(dataDir, voxelsByName, treesByName);
        var biomesByName = biomes.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var (terrain, defaultBiome, defaultVoxel) = LoadTerrain(dataDir, voxelsByName, biomesByName);
        return new VoxelContent(voxels, items, trees, biomes, defaultBiome, defaultVoxel, terrain);
    }

    /// <summary>
    /// An iterator: the file is parsed and its root checked only when the caller starts its
    /// foreach, not at the call. Entries come out one by one in file order, so a fault in entry 5
    /// surfaces after entries before it were already processed.
    /// </summary>
    private static IEnumerable<JsonEntry> Entries(string dataDir, string file)
    {
        var root = JsonEntry.ParseFile(Path.Combine(dataDir, file), file);
        if (root.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new ContentException(file, "(file)", "must hold a list of entries");
        int k = 0;
        foreach (var e in root.EnumerateArray())
        {
            // The label used in error messages is the entry's name when it has a string one, else
            // its zero-based position: a nameless third entry is called #2.
            string label = e.ValueKind == System.Text.Json.JsonValueKind.Object
                && e.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String
                ? n.GetString()! : $"#{k}";
            yield return new JsonEntry(file, label, e);
            k++;
        }
    }

    /// <summary>
    /// Resolves a mandatory reference: the field has to be present and its name has to exist in the
    /// table, which must therefore be complete before the call. The kind text only feeds the error
    /// message.
    /// </summary>
    private static T Ref<T>(JsonEntry e, string field, IReadOnlyDictionary<string, T> table, string kind) where T : class
    {
        var name = e.RequiredString(field);
        return table.TryGetValue(name, out var found)
            ? found
            : throw e.Fail($"field '{field}' names {kind} '{name}', which does not exist");
    }

    /// <summary>
    /// Differs from Ref only for a missing or empty name, which gives null. A name that is present
    /// but unknown still fails, so a typing error is not taken for an omitted field.
    /// </summary>
    private static T? OptionalRef<T>(JsonEntry e, string field, IReadOnlyDictionary<string, T> table, string kind) where T : class
    {
        var name = e.String(field, null);
        if (string.IsNullOrEmpty(name))
            return null;
        return table.TryGetValue(name, out var found)
            ? found
            : throw e.Fail($"field '{field}' names {kind} '{name}', which does not exist");
    }

    /// <summary>
    /// Builds the voxel list in file order, where the position in the list becomes the voxel's
    /// Index. Reordering voxels.json therefore changes the indices. References to items stay as
    /// names here and are resolved by LoadItems.
    /// </summary>
    private static List<VoxelDefinition> LoadVoxels(string dataDir)
    {
        // Air takes index 0 before any file entry is read, so the first voxel of the file gets
        // index 1. Its name goes into the set too, which makes a file entry called the same fail
        // as a duplicate.
        var list = new List<VoxelDefinition> { VoxelDefinition.CreateEmpty() };
        var names = new HashSet<string>(StringComparer.Ordinal) { VoxelDefinition.EmptyName };
        foreach (var e in Entries(dataDir, VoxelsFile))
        {
            var name = e.RequiredString("name");
            if (!names.Add(name))
                throw e.Fail(name == VoxelDefinition.EmptyName
                    ? "the name 'Empty' is reserved for air (index 0)"
                    : "duplicate voxel name");
            // The count is the index the next voxel will get, and Index is a ushort. At a count of
            // 65535 the entry still fits; at 65536 the cast below would wrap to 0, the index of
            // air, so it is refused.
            if (list.Count > ushort.MaxValue)
                throw e.Fail("too many voxel types");
            var render = e.Enum("renderType", RenderType.Opaque);
            if (render == RenderType.Empty)
                throw e.Fail("renderType 'Empty' is reserved for air");
            // Used only when the entry gives no opacity. A water voxel without the field gets 2,
            // while one that states 7 keeps 7.
            byte defaultOpacity = render switch
            {
                RenderType.Opaque => 15,
                RenderType.Cutout => 6,
                RenderType.Water => 2,
                _ => 0,
            };
            // Shared texture for the faces that have none of their own. With 'texture' and
            // 'textureTop' given, the top uses its own and side and bottom use this one. The
            // fallback replaces null only: a face set to an empty string stays empty and is
            // refused below.
            string all = e.Text("texture");
            var v = new VoxelDefinition
            {
                Index = (ushort)list.Count,
                Name = name,
                RenderType = render,
                Opacity = (byte)e.Int("opacity", defaultOpacity, 0, 15),
                Content = (byte)e.Int("content", 1, 0, 1),
                ResistancePoints = e.Int("resistance", 10, 0),
                CanBeCollected = e.Bool("collectable", render != RenderType.Water),
                IsSacred = e.Bool("sacred", false),
                TextureTop = e.String("textureTop", null) ?? all,
                TextureSide = e.String("textureSide", null) ?? all,
                TextureBottom = e.String("textureBottom", null) ?? all,
                Color = e.Color("color", VoxelColor.White),
                Tint = e.Color("tint", VoxelColor.White),
                Height = (byte)e.Int("height", 0, 0, 255),
                PlaceFacingPlayer = e.Bool("placeFacingPlayer", false),
                PromotesToName = e.String("promotesTo", null),
                DropItemName = e.String("dropItem", null),
                BuildSound = e.Text("buildSound"),
                DestroySound = e.Text("destroySound"),
                FootstepSound = e.Text("footstepSound"),
                UseSound = e.Text("useSound"),
                Icon = e.Text("icon"),
                Properties = e.StringMap("properties"),
            };
            if (string.IsNullOrEmpty(v.TextureTop) || string.IsNullOrEmpty(v.TextureSide) || string.IsNullOrEmpty(v.TextureBottom))
                throw e.Fail("needs a texture name for every face ('texture' or 'textureTop'/'textureSide'/'textureBottom')");
            // Comes after the entry's fields have been read; keep the read of a new field above
            // this call.
            e.RefuseUnknown();
            list.Add(v);
        }
        // Resolved in a second pass so that a voxel may promote to one that stands later in the
        // file. The JSON entries are gone by now, so the error is built from the voxel's own name.
        var byName = list.ToDictionary(v => v.Name, StringComparer.Ordinal);
        foreach (var v in list)
        {
            if (v.PromotesToName is { Length: > 0 } p)
            {
                v.PromotesTo = byName.TryGetValue(p, out var to)
                    ? to
                    : throw new ContentException(VoxelsFile, v.Name, $"field 'promotesTo' names voxel '{p}', which does not exist");
            }
        }
        return list;
    }

    /// <summary>
    /// Gathers items from the files, adds one for each remaining collectable voxel, then links
    /// voxel drops. The order matters: file items win over generated ones, and drops can name
    /// either sort.
    /// </summary>
    private static List<ItemDefinition> LoadItems(string dataDir, List<VoxelDefinition> voxels, Dictionary<string, VoxelDefinition> voxelsByName)
    {
        var items = new List<ItemDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Directory.GetFiles promises no order, so the names are sorted to give the same item
        // order on each machine. Ordinal order puts 'items-extra.json' before 'items.json' and
        // 'items2.json' after it, since '-' sorts below '.' and '2' above. The name set spans the
        // files, so a name repeated in a second file is refused there.
        var files = Directory.GetFiles(dataDir, "items*.json").Select(Path.GetFileName).OfType<string>()
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (!files.Contains(ItemsFile))
            throw new ContentException(ItemsFile, "(file)", $"is missing from '{dataDir}'");
        foreach (var file in files)
        {
            foreach (var e in Entries(dataDir, file))
            {
                var name = e.RequiredString("name");
                if (!names.Add(name))
                    throw e.Fail("duplicate item name");
                var category = e.Enum("category", ItemCategory.General);
                var voxel = OptionalRef(e, "voxel", voxelsByName, "voxel");
                // The item named HandVoxel is the one exception: it may have the Voxel category
                // without being tied to a voxel type.
                if (category == ItemCategory.Voxel && voxel is null && name != "HandVoxel")
                    throw e.Fail("a Voxel item needs a 'voxel'");
                var props = new List<ItemProperty>();
                foreach (var p in e.Objects("properties"))
                {
                    var pn = p.RequiredString("name");
                    var pv = p.Text("value");
                    p.RefuseUnknown();
                    props.Add(new ItemProperty(pn, pv));
                }
                var item = new ItemDefinition
                {
                    Name = name,
                    Title = e.Text("title"),
                    Category = category,
                    VoxelTypeName = voxel?.Name,
                    Model = e.Text("model"),
                    Icon = e.Text("icon"),
                    IconPrefab = e.Text("iconPrefab"),
                    Color = e.Color("color", VoxelColor.White),
                    Prefab = e.Text("prefab"),
                    Prefab2 = e.Text("prefab2"),
                    Prefab3 = e.Text("prefab3"),
                    UseSound = e.Text("useSound"),
                    CanBePicked = e.Bool("canBePicked", true),
                    PickMode = e.Enum("pickMode", PickMode.PickOnApproach),
                    PickupSound = e.Text("pickupSound"),
                    BuildSound = e.Text("buildSound"),
                    Properties = props,
                    LightIntensity = (byte)e.Int("lightIntensity", 15, 0, 15),
                };
                item.VoxelType = voxel;
                if (string.IsNullOrEmpty(item.Icon))
                    throw e.Fail("needs an 'icon' texture name");
                e.RefuseUnknown();
                items.Add(item);
            }
        }
        // Every collectable voxel type is also an inventory item, unless a file already names one.
        foreach (var v in voxels)
        {
            // The test compares item names, not the voxel an item refers to. An item 'StoneBlock'
            // whose voxel is 'Stone' does not prevent a generated item 'Stone'; only an item named
            // 'Stone' does.
            if (v.IsEmptyType || !v.CanBeCollected || names.Contains(v.Name))
                continue;
            names.Add(v.Name);
            items.Add(new ItemDefinition
            {
                Name = v.Name,
                Category = ItemCategory.Voxel,
                VoxelTypeName = v.Name,
                VoxelType = v,
                Icon = string.IsNullOrEmpty(v.Icon) ? v.TextureSide : v.Icon,
                Color = v.Color,
                BuildSound = v.BuildSound,
                UseSound = v.UseSound,
            });
        }
        // Built after the generated items were added, so a voxel can drop the item made for
        // another voxel. A bad name is reported against voxels.json, where the field stands,
        // although items are being loaded.
        var itemsByName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
        foreach (var v in voxels)
        {
            if (v.DropItemName is { Length: > 0 } d)
            {
                v.DropItem = itemsByName.TryGetValue(d, out var drop)
                    ? drop
                    : throw new ContentException(VoxelsFile, v.Name, $"field 'dropItem' names item '{d}', which does not exist");
            }
        }
        return items;
    }

    /// <summary>
    /// A tree is a list of voxels at offsets, either spelled out under 'bits' for the shape
    /// 'custom' or computed by TreeShapes.Build from trunk height and crown radius.
    /// </summary>
    private static List<TreeModel> LoadTrees(string dataDir, Dictionary<string, VoxelDefinition> voxelsByName)
    {
        var trees = new List<TreeModel>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Entries(dataDir, TreesFile))
        {
            var name = e.RequiredString("name");
            if (!names.Add(name))
                throw e.Fail("duplicate tree name");
            var shape = e.RequiredString("shape");
            List<TreeBit> bits;
            if (shape == "custom")
            {
                bits = [];
                foreach (var b in e.Objects("bits"))
                {
                    var v = Ref(b, "voxel", voxelsByName, "voxel");
                    bits.Add(new TreeBit(b.Int("x", 0, -16, 16), b.Int("y", 0, -16, 32), b.Int("z", 0, -16, 16), v));
                    b.RefuseUnknown();
                }
            }
            else
            {
                var wood = OptionalRef(e, "wood", voxelsByName, "voxel");
                var leaves = Ref(e, "leaves", voxelsByName, "voxel");
                int trunk = e.Int("trunkHeight", 5, 0, 24);
                int radius = e.Int("crownRadius", 2, 1, 8);
                // Only a bush may do without wood. Other shapes fail here before Build sees a
                // null.
                if (wood is null && shape != "bush")
                    throw e.Fail("field 'wood' is missing");
                // Build answers null for a shape it does not know, which becomes the error. A new
                // shape has to be added to the names in this message as well.
                bits = TreeShapes.Build(shape, wood, leaves, trunk, radius)
                    ?? throw e.Fail($"unknown shape '{shape}' (round, pine, palm, jungle, bush, custom)");
            }
            e.RefuseUnknown();
            if (bits.Count == 0)
                throw e.Fail("the tree has no voxels");
            trees.Add(new TreeModel { Name = name, Bits = bits });
        }
        return trees;
    }

    /// <summary>
    /// Weights are relative, not shares of 1, and default to 1. With weights 1 and 3 the total is
    /// 4, so BiomeDefinition.Pick returns the first entry for values below 0.25 and the second from
    /// there on. If the weights are all 0, Pick returns the first entry.
    /// </summary>
    private static List<WeightedEntry<T>> Weighted<T>(JsonEntry e, string field, string refField,
        IReadOnlyDictionary<string, T> table, string kind) where T : class
    {
        var list = new List<WeightedEntry<T>>();
        foreach (var w in e.Objects(field))
        {
            var item = Ref(w, refField, table, kind);
            list.Add(new WeightedEntry<T>(item, w.Float("weight", 1, 0)));
            w.RefuseUnknown();
        }
        return list;
    }

    private static List<BiomeDefinition> LoadBiomes(string dataDir, Dictionary<string, VoxelDefinition> voxels,
        Dictionary<string, TreeModel> trees)
    {
        var biomes = new List<BiomeDefinition>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Entries(dataDir, BiomesFile))
        {
            var name = e.RequiredString("name");
            if (!names.Add(name))
                throw e.Fail("duplicate biome name");
            // File order matters, because BiomeDefinition fills its 100 slots by running sum.
            // Probabilities 0.25 and 0.5 take slots 0 to 24 and 25 to 74, and the biome's 'top'
            // gets the rest. With 0.75 and 0.5 the second entry is cut to the 25 slots left.
            var top = new List<TopVoxelEntry>();
            foreach (var t in e.Objects("topAdditional"))
            {
                top.Add(new TopVoxelEntry(Ref(t, "voxel", voxels, "voxel"), t.Float("probability", 0, 0, 1)));
                t.RefuseUnknown();
            }
            var dirt = new List<DirtVoxelEntry>();
            foreach (var d in e.Objects("dirtAdditional"))
            {
                // The altitude bounds default to 0, which means unbounded, so an entry with only a
                // minAltitude of 5 is admitted from altitude 5 upwards.
                dirt.Add(new DirtVoxelEntry(Ref(d, "voxel", voxels, "voxel"), d.Float("probability", 0, 0, 1),
                    d.Int("minAltitude", 0), d.Int("maxAltitude", 0)));
                d.RefuseUnknown();
            }
            var ores = new List<OreEntry>();
            foreach (var o in e.Objects("ores"))
            {
                var ore = new OreEntry(
                    Ref(o, "ore", voxels, "voxel"),
                    o.Float("lowestDraw", 0, 0, 1), o.Float("highestDraw", 1, 0, 1),
                    o.Int("minDepth", 0, 0), o.Int("maxDepth", 255, 0),
                    o.Int("minVeinSize", 1, 0), o.Int("maxVeinSize", 1, 0),
                    o.Int("minVeins", 0, 0), o.Int("maxVeins", 0, 0));
                if (ore.LowestDraw > ore.HighestDraw)
                    throw o.Fail("lowestDraw is above highestDraw");
                // Equal bounds pass. The check also sees defaults, so an entry with minVeins 2 and
                // no maxVeins is refused, as 2 is above the default 0; the same goes for a
                // minVeinSize of 3 alone, against 1.
                if (ore.MinDepth > ore.MaxDepth || ore.MinVeinSize > ore.MaxVeinSize || ore.MinVeins > ore.MaxVeins)
                    throw o.Fail("a minimum is above its maximum");
                o.RefuseUnknown();
                ores.Add(ore);
            }
            // 'top' and 'dirt' may be left out: they stay null here, and BuildVarietyTables puts
            // the default voxel in their place.
            var biome = new BiomeDefinition
            {
                Name = name,
                Color = e.Color("color", VoxelColor.White),
                VoxelTop = OptionalRef(e, "top", voxels, "voxel"),
                VoxelDirt = OptionalRef(e, "dirt", voxels, "voxel"),
                VoxelTopAdditional = top,
                VoxelDirtAdditional = dirt,
                TreeDensity = e.Float("treeDensity", 0, 0, 1),
                Trees = Weighted(e, "trees", "tree", trees, "tree"),
                VegetationDensity = e.Float("vegetationDensity", 0, 0, 1),
                Vegetation = Weighted(e, "vegetation", "voxel", voxels, "voxel"),
                UnderwaterVegetationDensity = e.Float("underwaterVegetationDensity", 0, 0, 1),
                UnderwaterVegetation = Weighted(e, "underwaterVegetation", "voxel", voxels, "voxel"),
                Ores = ores,
            };
            e.RefuseUnknown();
            biomes.Add(biome);
        }
        return biomes;
    }

    private static (TerrainSettings, BiomeDefinition?, VoxelDefinition) LoadTerrain(string dataDir,
        Dictionary<string, VoxelDefinition> voxels, Dictionary<string, BiomeDefinition> biomes)
    {
        var root = JsonEntry.ParseFile(Path.Combine(dataDir, TerrainFile), TerrainFile);
        var e = new JsonEntry(TerrainFile, "terrain", root);
        // The height limits of -500 to 499 match the 1000 altitude tables of BiomeDefinition:
        // adding its offset of 500 gives table 0 to 999. Altitudes outside that span share the
        // first or last table, so change both together.
        var settings = new TerrainSettings
        {
            MinHeight = e.Float("minHeight", 0, -500, 499),
            WaterLevel = e.Int("waterLevel", 24, -500, 499),
            BaseHeight = e.Float("baseHeight", 30, -500, 499),
            AddOre = e.Bool("addOre", true),
            PaintShore = e.Bool("paintShore", true),
            Vegetation = e.Bool("vegetation", true),
            WaterVoxel = OptionalRef(e, "waterVoxel", voxels, "voxel"),
            ShoreVoxel = OptionalRef(e, "shoreVoxel", voxels, "voxel"),
            BedrockVoxel = OptionalRef(e, "bedrockVoxel", voxels, "voxel"),
        };
        // Falls back to air, which LoadVoxels guarantees to be in the table. The default biome has
        // no such fallback and may be null.
        var defaultVoxel = OptionalRef(e, "defaultVoxel", voxels, "voxel") ?? voxels[VoxelDefinition.EmptyName];
        var defaultBiome = OptionalRef(e, "defaultBiome", biomes, "biome");
        // The water level defaults to 24, so a file that mentions neither water field is refused
        // too. Worlds without water need a waterLevel of 0 or less.
        if (settings.WaterLevel > 0 && settings.WaterVoxel is null)
            throw e.Fail("a water level above 0 needs a 'waterVoxel'");
        // Counts the steps to give each a different default seedOffset. Two steps without the
        // field get 0 and 1; a step inserted before them moves them to 1 and 2, so set the field
        // where a value must stay put.
        int k = 0;
        foreach (var s in e.Objects("steps"))
        {
            // The kind is a plain number, so it is checked against the known ones here. A new step
            // kind must be added to this list or its entries are refused.
            int kind = s.Int("kind", 0);
            if (kind is not (TerrainStepKind.Noise or TerrainStepKind.Ridged or TerrainStepKind.Mountain
                or TerrainStepKind.Island or TerrainStepKind.Flatten or TerrainStepKind.Clamp))
                throw s.Fail($"unknown step kind {kind}");
            settings.Steps.Add(new TerrainStep
            {
                Kind = kind,
                Channel = s.Enum("channel", TerrainChannel.Height),
                Frequency = s.Float("frequency", 0.01f, 0, 10),
                Octaves = s.Int("octaves", 1, 1, 12),
                Lacunarity = s.Float("lacunarity", 2, 0, 16),
                Gain = s.Float("gain", 0.5f, 0, 4),
                Amplitude = s.Float("amplitude", 1),
                Offset = s.Float("offset", 0),
                SeedOffset = s.Int("seedOffset", k),
                Coarse = s.Bool("coarse", false),
                Param1 = s.Float("param1", 0),
                Param2 = s.Float("param2", 0),
                Param3 = s.Float("param3", 0),
                Param4 = s.Float("param4", 0),
            });
            s.RefuseUnknown();
            k++;
        }
        foreach (var r in e.Objects("biomeRules"))
        {
            // Bounds left out default to -1000 and 1000, wider than the allowed terrain heights.
            // Rules are kept in file order.
            settings.BiomeRules.Add(new BiomeRule(
                Ref(r, "biome", biomes, "biome"),
                r.Int("minAltitude", -1000), r.Int("maxAltitude", 1000),
                r.Float("minMoisture", -1000), r.Float("maxMoisture", 1000),
                r.Float("altitudeJitter", 0, 0)));
            r.RefuseUnknown();
        }
        e.RefuseUnknown();
        return (settings, defaultBiome, defaultVoxel);
    }
}
