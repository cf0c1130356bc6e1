/*
 * Checks that the content loader refuses faulty data with an error naming the file and entry, and
 * that it accepts extra item files. xUnit creates a new instance for each test case, so each one
 * works on its own copy of the shipped JSON files. Edit and Break damage that copy, then
 * VoxelContent.Load or TryLoad reads the folder. Expected entries refer to names and list
 * positions in the shipped data, so renaming or reordering that data can require changes here.
 */
using System.Text.Json.Nodes;

namespace Brinefolk.Voxels.Tests.Definitions;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// The random name keeps test cases that run at the same time out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bf-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Starts from a complete, valid data set, so the one fault a test adds is what the loader
    /// should report.
    /// </summary>
    public ContentLoaderTests()
    {
        Directory.CreateDirectory(_dir);
        foreach (var f in Directory.GetFiles(VoxelContent.FindDefaultDataDir(), "*.json"))
            File.Copy(f, Path.Combine(_dir, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one, so an
        // IOException here is ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses the file, lets the caller change the tree in place and writes it back. It needs valid
    /// JSON, which is why the "not JSON" fault writes its text directly.
    /// </summary>
    private void Edit(string file, Action<JsonNode> change)
    {
        var path = Path.Combine(_dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// First throws when no entry has the name, so a renamed shipped entry stops the test during
    /// set-up.
    /// </summary>
    private static JsonObject Named(JsonNode list, string name) =>
        list.AsArray().Select(n => n!.AsObject()).First(o => (string?)o["name"] == name);

    /// <summary>
    /// Each row gives the file to damage, the fault, which must match a case in Break, and the
    /// entry the error must name. Top-level entries go by name, nested ones by owner and position
    /// as in "Beach.trees[0]", terrain parts by their path, and a file that can't be parsed as
    /// "(file)".
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "voxels.json", "unknown field", "Stone" },
        { "voxels.json", "duplicate voxel", "Sand" },
        { "voxels.json", "reserved name", "Empty" },
        { "voxels.json", "bad render type", "Glass" },
        { "voxels.json", "bad colour", "Dirt" },
        { "voxels.json", "opacity out of range", "Grass" },
        { "voxels.json", "drop item missing", "Grass" },
        { "items.json", "duplicate item", "TNT" },
        { "items.json", "voxel missing", "TNT" },
        { "items.json", "no icon", "HandVoxel" },
        { "trees.json", "wood missing", "Oak" },
        { "trees.json", "unknown shape", "Pine" },
        { "biomes.json", "top voxel missing", "Jungle" },
        { "biomes.json", "tree missing", "Beach.trees[0]" },
        { "biomes.json", "ore draw range upside down", "Mountain.ores[0]" },
        { "biomes.json", "vein size max below min", "Grassland.ores[1]" },
        { "biomes.json", "duplicate biome", "Peak" },
        { "terrain.json", "unknown step kind", "terrain.steps[0]" },
        { "terrain.json", "biome rule names no biome", "terrain.biomeRules[0]" },
        { "terrain.json", "unknown top-level field", "terrain" },
        { "terrain.json", "not JSON", "(file)" },
    };

    private void Break(string file, string fault)
    {
        switch (fault)
        {
            case "unknown field": Edit(file, n => Named(n, "Stone")["hardnes"] = 3); break;
            // DeepClone is needed because a JsonNode can have just one parent: adding the existing
            // node again would throw.
            case "duplicate voxel": Edit(file, n => n.AsArray().Add(Named(n, "Sand").DeepClone())); break;
            case "reserved name": Edit(file, n => n.AsArray().Add(new JsonObject { ["name"] = "Empty", ["texture"] = "x" })); break;
            case "bad render type": Edit(file, n => Named(n, "Glass")["renderType"] = "Shiny"); break;
            case "bad colour": Edit(file, n => Named(n, "Dirt")["color"] = "brown"); break;
            case "opacity out of range": Edit(file, n => Named(n, "Grass")["opacity"] = 16); break;
            case "drop item missing": Edit(file, n => Named(n, "Grass")["dropItem"] = "Clod"); break;
            case "duplicate item": Edit(file, n => n.AsArray().Add(Named(n, "TNT").DeepClone())); break;
            case "voxel missing": Edit(file, n => Named(n, "TNT")["voxel"] = "Dynamite"); break;
            case "no icon": Edit(file, n => Named(n, "HandVoxel").Remove("icon")); break;
            case "wood missing": Edit(file, n => Named(n, "Oak")["wood"] = "Teak"); break;
            case "unknown shape": Edit(file, n => Named(n, "Pine")["shape"] = "cone"); break;
            case "top voxel missing": Edit(file, n => Named(n, "Jungle")["top"] = "Moss"); break;
            case "tree missing": Edit(file, n => Named(n, "Beach")["trees"]![0]!["tree"] = "Coconut"); break;
            case "ore draw range upside down":
                // Both ends are set, so the range is upside down whatever the shipped values are.
                Edit(file, n => { var o = Named(n, "Mountain")["ores"]![0]!; o["lowestDraw"] = 0.9; o["highestDraw"] = 0.1; });
                break;
            case "vein size max below min":
                // Changes the second ore, so the error must carry the real position, ores[1], and
                // not merely the first.
                Edit(file, n => { var o = Named(n, "Grassland")["ores"]![1]!; o["minVeinSize"] = 5; o["maxVeinSize"] = 4; });
                break;
            case "duplicate biome": Edit(file, n => n.AsArray().Add(Named(n, "Peak").DeepClone())); break;
            case "unknown step kind": Edit(file, n => n["steps"]![0]!["kind"] = 999); break;
            case "biome rule names no biome": Edit(file, n => n["biomeRules"]![0]!["biome"] = "Tundra"); break;
            case "unknown top-level field": Edit(file, n => n["waterLevl"] = 3); break;
            case "not JSON": File.WriteAllText(Path.Combine(_dir, file), "{ \"minHeight\": 0, "); break;
            // Break runs before Assert.Throws, so a mistyped fault name fails the test and can't
            // pass for a loader error.
            default: throw new ArgumentException(fault);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_data_file_is_refused_naming_the_file_and_entry(string file, string fault, string entry)
    {
        Break(file, fault);
        var e = Assert.Throws<ContentException>(() => VoxelContent.Load(_dir));
        Assert.Equal(file, e.File);
        Assert.Equal(entry, e.Entry);
        Assert.StartsWith($"{file}: entry '{entry}': ", e.Message);

        // TryLoad must report the same failure without throwing: false, null content and the very
        // message that Load put in its exception.
        Assert.False(VoxelContent.TryLoad(_dir, out var content, out var error));
        Assert.Null(content);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void A_missing_file_or_folder_is_refused_by_name()
    {
        // Deletes one required file from an otherwise complete folder. The second half names a
        // folder that was never created and expects a different message.
        File.Delete(Path.Combine(_dir, "trees.json"));
        var e = Assert.Throws<ContentException>(() => VoxelContent.Load(_dir));
        Assert.Equal("trees.json", e.File);
        Assert.Contains("cannot be read", e.Message);

        var missing = Assert.Throws<ContentException>(() => VoxelContent.Load(Path.Combine(_dir, "nope")));
        Assert.Contains("does not exist", missing.Message);
    }

    [Fact]
    public void Extra_item_files_are_read_and_collectable_voxels_become_voxel_items()
    {
        // The file is not part of the copied set's fixed names in this test's calls: Load is given
        // just the folder and has to find it there.
        File.WriteAllText(Path.Combine(_dir, "items-weapons.json"),
            """[{ "name": "TestBow", "category": "General", "icon": "bow", "properties": [{ "name": "hitDamage", "value": "12" }, { "name": "weaponType", "value": "10" }] }]""");
        var c = VoxelContent.Load(_dir);
        var bow = c.GetItem("TestBow")!;
        // The lookup ignores case, while the list below keeps the spelling and order of the file.
        Assert.Equal("12", bow.FindProperty("HITDAMAGE")!.Value);
        Assert.Equal(["hitDamage", "weaponType"], bow.Properties.Select(p => p.Name));

        var stone = c.GetVoxel("Stone")!;
        // The voxel's own item and the item it drops are different things: Stone has an item of
        // category Voxel that points back to it, yet drops Cobblestone.
        var item = c.GetItemForVoxel(stone)!;
        Assert.Equal(ItemCategory.Voxel, item.Category);
        Assert.Same(stone, item.VoxelType);
        Assert.Same(c.GetItem("Cobblestone"), stone.DropItem);
        // Not every voxel gets an item: Bedrock has none. The category is part of the lookup too,
        // so Stone is not found under General.
        Assert.Null(c.GetItemForVoxel(c.BedrockVoxel!));
        Assert.Null(c.GetItem(ItemCategory.General, "Stone"));
    }
}
