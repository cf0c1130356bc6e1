using Brinefolk.Desktop.Voxels;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// The chunks' fog follows each camera's choice like the rest of the scene: the minimap camera looks
/// down from far above with fog off, and a chunk shader that kept the scene's fog painted the whole
/// map in haze on any island whose fog ends close to the player.
/// </summary>
public class ChunkFogTests
{
    [Theory]
    // camera fog, scene fog on, expected start, expected end (1e6 = never)
    [InlineData(CameraFog.Scene, true, 40f, 110f)]
    [InlineData(CameraFog.Scene, false, 999999f, 1e6f)]
    [InlineData(CameraFog.Off, true, 999999f, 1e6f)]
    [InlineData(CameraFog.Own, true, 5f, 9f)]
    [InlineData(CameraFog.Own, false, 5f, 9f)]
    public void Chunks_take_the_fog_their_camera_asks_for(CameraFog mode, bool sceneFog, float start, float end)
    {
        using var ctx = new GameContext("chunk-fog");
        var settings = new RenderSettings { Fog = sceneFog, FogStart = 40f, FogEnd = 110f, FogColor = new Color(0.5f, 0.6f, 0.7f) };
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Fog = mode;
        cam.FogStart = 5f;
        cam.FogEnd = 9f;
        cam.FogColor = new Color(0.1f, 0.2f, 0.3f);

        var (colour, s, e) = VoxelRenderHook.FogFor(settings, cam);

        Assert.Equal(start, s);
        Assert.Equal(end, e);
        Assert.Equal(mode == CameraFog.Own ? cam.FogColor : settings.FogColor, colour);
        Assert.True(e > s, "a fog range that ends before it starts");
    }
}
