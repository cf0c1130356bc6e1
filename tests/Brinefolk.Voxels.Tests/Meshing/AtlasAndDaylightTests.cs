/*
 * Checks the pictures in the texture atlas and the light computed for a time of day. The atlas
 * tests read tiles back pixel by pixel through TilePixels and compare them with each other, with
 * the voxel colours and with the per-voxel tile tables the mesher uses. The daylight test turns
 * hours into a sun rotation, turns that into light values, and compares them with noon and dusk
 * instead of with fixed colours.
 */
using Brinefolk.Voxels.Meshing;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Meshing;

public class AtlasAndDaylightTests
{
    private static TextureAtlas Atlas => MeshFixtures.Tables.Atlas;

    /// <summary>
    /// Copies one tile row by row, so pixel (x, y) is at y * TileSize + x. The tests below index
    /// into the result on that basis.
    /// </summary>
    private static uint[] TilePixels(int tile)
    {
        var px = new uint[TextureAtlas.TileSize * TextureAtlas.TileSize];
        for (int y = 0; y < TextureAtlas.TileSize; y++)
            for (int x = 0; x < TextureAtlas.TileSize; x++)
                px[y * TextureAtlas.TileSize + x] = Atlas.PixelOf(tile, x, y);
        return px;
    }

    [Fact]
    public void Every_texture_name_has_its_own_distinct_tile()
    {
        var names = TestWorlds.Content.Voxels.Where(v => !v.IsEmptyType)
            .SelectMany(v => new[] { v.TextureTop, v.TextureSide, v.TextureBottom }).Distinct().ToList();
        // Maps the joined pixels of a tile to the first texture that had them, so a clash can name
        // both textures.
        var seen = new Dictionary<string, string>();
        foreach (var name in names)
        {
            Assert.True(Atlas.TryGetTile(name, out int tile), $"no tile for {name}");
            // Tile 0 is what an unknown name falls back to, as checked below, so a real texture
            // landing there could not be told from a missing one.
            Assert.NotEqual(0, tile);
            var key = string.Join(",", TilePixels(tile));
            Assert.False(seen.TryGetValue(key, out var other), $"{name} looks exactly like {other}");
            seen[key] = name;
        }
        Assert.False(Atlas.TryGetTile("no_such_texture", out int fallback));
        Assert.Equal(0, fallback);
        // Every voxel's faces point at its own tiles.
        foreach (var v in TestWorlds.Content.Voxels.Where(v => !v.IsEmptyType))
        {
            Assert.Equal(Atlas.TileOf(v.TextureTop), MeshFixtures.Tables.TileTop[v.Index]);
            Assert.Equal(Atlas.TileOf(v.TextureSide), MeshFixtures.Tables.TileSide[v.Index]);
        }
        // The pixel array holds four entries per pixel, and the rows of the grid must have room
        // for every tile.
        Assert.True(Atlas.Width * Atlas.Height * 4 == Atlas.Pixels.Length && Atlas.Rows * TextureAtlas.TilesPerRow >= Atlas.TileCount);
    }

    public static TheoryData<string, float, float> AlphaCases => new()
    {
        // texture, least and most share of see-through pixels
        { "stone", 0f, 0f },
        { "grass_side", 0f, 0f },
        { "tnt_side", 0f, 0f },
        { "oak_leaves", 0.08f, 0.45f },
        { "flower_red", 0.6f, 0.97f },
        { "glass", 0.5f, 0.95f },
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void Solid_textures_are_opaque_and_leaves_and_plants_have_holes(string name, float minHoles, float maxHoles)
    {
        var px = TilePixels(Atlas.TileOf(name));
        // The low byte of a pixel is its alpha, and below 128 counts as a hole. For a tile of 256
        // pixels, the oak_leaves limits of 0.08 and 0.45 allow 21 to 115 holes.
        float holes = px.Count(p => (p & 0xFF) < 128) / (float)px.Length;
        Assert.InRange(holes, minHoles, maxHoles);
    }

    [Fact]
    public void Grass_side_has_a_green_fringe_over_dirt_and_ores_show_their_colour()
    {
        var grass = TestWorlds.V("Grass").Color;
        var side = TilePixels(Atlas.TileOf("grass_side"));
        // First pixel of the top row and of row 15, at index 240, which relies on tiles 16 pixels
        // wide. Red is in the highest byte and green in the next.
        uint top = side[0], bottom = side[15 * 16];
        Assert.True((top >> 16 & 0xFF) > (top >> 24 & 0xFF), "top row is green");
        Assert.True((bottom >> 24 & 0xFF) > (bottom >> 16 & 0xFF), "bottom row is brown");
        Assert.True(grass.G > grass.R);

        var gold = TestWorlds.V("GoldOre").Color;
        var ore = TilePixels(Atlas.TileOf("gold_ore"));
        // One pixel within 20 of the ore's colour in all three channels is enough, since the rest
        // of the tile may be plain rock.
        Assert.Contains(ore, p => Math.Abs((int)(p >> 24 & 0xFF) - gold.R) < 20 && Math.Abs((int)(p >> 16 & 0xFF) - gold.G) < 20 && Math.Abs((int)(p >> 8 & 0xFF) - gold.B) < 20);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(9f, true)]
    [InlineData(0f, false)]
    [InlineData(3f, false)]
    public void Daylight_follows_the_time_of_day(float hours, bool day)
    {
        var light = Daylight.For(VoxelWorld.SunRotationFor(hours));
        var noon = Daylight.For(VoxelWorld.SunRotationFor(12f));
        var dusk = Daylight.For(VoxelWorld.SunRotationFor(18f));
        Assert.Equal(day, light.DayFactor > 0.5f);
        // Holds at night too, when ToSun points below the horizon. The light direction is
        // therefore not simply ToSun reversed at all hours.
        Assert.True(light.SunDirection.Y < 0, "light always comes from above");
        Assert.Equal(1f, light.SunDirection.Length(), 3);
        if (!day)
        {
            Assert.True(light.Sky.B + light.Sky.G + light.Sky.R < noon.Sky.B * 0.5f);
            Assert.True(light.Sun.R < 0.05f && light.Ambient.R < noon.Ambient.R);
        }
        // Noon light falls almost straight down; dusk is redder than noon.
        Assert.True(noon.SunDirection.Y < -0.95f);
        // Compares the red to blue ratio, so overall brightness does not matter. The floor of 0.01
        // keeps a dusk sky with almost no blue from dividing by zero.
        Assert.True(dusk.Sky.R / MathF.Max(0.01f, dusk.Sky.B) > noon.Sky.R / noon.Sky.B);
        // The sun disk is up by day and the stars out by night; the horizon glows at dusk.
        Assert.Equal(day, light.ToSun.Y > 0);
        Assert.Equal(1f, light.ToSun.Length(), 3);
        Assert.Equal(!day, light.Stars > 0.5f);
        Assert.True(dusk.Fog.R > dusk.Fog.B && dusk.Fog.R > dusk.Sky.R);
        var settings = new Brinefolk.Engine.Rendering.RenderSettings();
        // The settings start out fresh, so the sky dome flag, horizon colour and sun direction
        // read below are checked as ApplyTo leaves them.
        light.ApplyTo(settings, 128f);
        Assert.True(settings.SkyDome);
        Assert.Equal(light.Fog, settings.SkyHorizonColor);
        Assert.Equal(light.ToSun, settings.SkyToSun);
    }
}
