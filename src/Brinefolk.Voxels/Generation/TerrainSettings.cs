namespace Brinefolk.Voxels;

/// <summary>Operation kinds of the height-map steps. The numbers are part of the data format.</summary>
public static class TerrainStepKind
{
    /// <summary>Adds fractal noise to a channel.</summary>
    public const int Noise = 100;
    /// <summary>Adds ridged fractal noise (sharp crests) to a channel.</summary>
    public const int Ridged = 110;
    /// <summary>Raises a mountain dome, roughened by the mountain channel.</summary>
    public const int Mountain = 150;
    /// <summary>Sinks the land outside a radius by a slope per voxel: the island's outline.</summary>
    public const int Island = 205;
    /// <summary>Squeezes heights near a level towards it: wide beaches.</summary>
    public const int Flatten = 220;
    /// <summary>Clamps the height between two levels.</summary>
    public const int Clamp = 300;
}

public enum TerrainChannel
{
    Height = 0,
    Moisture = 1,
    Mountain = 2,
    Detail = 3,
}

/// <summary>
/// One height-map step. Mutable so the world state can set the island parameters before generation;
/// each generator takes its own copy of the steps at <c>Init</c>, so later edits never race a painter.
/// </summary>
public sealed class TerrainStep
{
    public int Kind { get; set; }
    public TerrainChannel Channel { get; set; } = TerrainChannel.Height;
    public float Frequency { get; set; } = 0.01f;
    public int Octaves { get; set; } = 1;
    public float Lacunarity { get; set; } = 2f;
    public float Gain { get; set; } = 0.5f;
    public float Amplitude { get; set; } = 1f;
    public float Offset { get; set; }
    public int SeedOffset { get; set; }
    /// <summary>
    /// Sample this step's noise every 4 columns and blend between: for broad, slow features (moisture,
    /// the mountain's crests, the coast's wobble) it looks the same and costs a sixteenth.
    /// </summary>
    public bool Coarse { get; set; }
    /// <summary>Island: radius. Mountain: peak height. Flatten: level above water. Clamp: minimum.</summary>
    public float Param1 { get; set; }
    /// <summary>Island: slope. Mountain: base radius. Flatten: half width. Clamp: maximum.</summary>
    public float Param2 { get; set; }
    /// <summary>Island: sea floor. Mountain: extra base radius per island radius. Flatten: squeeze factor.</summary>
    public float Param3 { get; set; }
    /// <summary>Island: coast wobble in voxels. Mountain: centre offset as a share of the land radius.</summary>
    public float Param4 { get; set; }

    /// <summary>Island radius and slope (kind 205 only).</summary>
    public void SetIslandParameters(float radius, float slope)
    {
        Param1 = radius;
        Param2 = slope;
    }

    public TerrainStep Clone() => (TerrainStep)MemberwiseClone();
}

/// <summary>Chooses a column's biome from its ground level (relative to water) and moisture; first match wins.</summary>
public sealed record BiomeRule(
    BiomeDefinition Biome,
    int MinAltitude,
    int MaxAltitude,
    float MinMoisture,
    float MaxMoisture,
    float AltitudeJitter);

/// <summary>The generator asset: floor, water, painting switches, the step list and biome rules.</summary>
public sealed class TerrainSettings
{
    public float MinHeight { get; set; }
    public int WaterLevel { get; set; } = 24;
    /// <summary>Starting value of the height channel before the steps run.</summary>
    public float BaseHeight { get; set; } = 30;
    public bool AddOre { get; set; } = true;
    public bool PaintShore { get; set; } = true;
    public bool Vegetation { get; set; } = true;
    public VoxelDefinition? WaterVoxel { get; set; }
    public VoxelDefinition? ShoreVoxel { get; set; }
    public VoxelDefinition? BedrockVoxel { get; set; }
    public List<TerrainStep> Steps { get; init; } = [];
    public List<BiomeRule> BiomeRules { get; init; } = [];

    /// <summary>The first island step (kind 205), or null.</summary>
    public TerrainStep? IslandStep => Steps.Find(s => s.Kind == TerrainStepKind.Island);

    private int _revision;

    /// <summary>Bumped by every change made through <see cref="ApplyIslandSize"/> or <see cref="MarkChanged"/>;
    /// generators compare it and take a fresh copy when it moved.</summary>
    public int Revision => Volatile.Read(ref _revision);

    /// <summary>Tells generators built from these settings that steps or fields were edited directly.</summary>
    public void MarkChanged() => Interlocked.Increment(ref _revision);

    /// <summary>
    /// Sets the first island step's radius and slope; does nothing without one. Non-finite values are
    /// refused, so a bad value received from elsewhere never reaches the height map.
    /// </summary>
    public bool ApplyIslandSize(float radius, float slope)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(slope))
            return false;
        lock (this)
        {
            var step = IslandStep;
            if (step is null)
                return false;
            step.SetIslandParameters(radius, slope);
        }
        MarkChanged();
        return true;
    }

    public TerrainSettings Clone() => new()
    {
        MinHeight = MinHeight,
        WaterLevel = WaterLevel,
        BaseHeight = BaseHeight,
        AddOre = AddOre,
        PaintShore = PaintShore,
        Vegetation = Vegetation,
        WaterVoxel = WaterVoxel,
        ShoreVoxel = ShoreVoxel,
        BedrockVoxel = BedrockVoxel,
        Steps = Steps.ConvertAll(s => s.Clone()),
        BiomeRules = [.. BiomeRules],
    };
}
