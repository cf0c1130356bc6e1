using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Game;

/// <summary>
/// The world's texture atlas as a scene texture, so things lying about can wear the same tiles as the
/// voxels and hotbar icons. Built once per world content and context.
/// </summary>
public sealed class ItemAtlas
{
    public const float BlockSize = 0.25f;
    public static readonly Vector3 CardSize = new(0.42f, 0.42f, 0.03f);

    private readonly VoxelContent _content;
    private readonly TextureAtlas _atlas;
    private readonly int _textureId;

    private ItemAtlas(GameContext ctx, VoxelContent content)
    {
        _content = content;
        _atlas = TextureAtlas.Build(content);
        _textureId = Textures.For(ctx).Register(new TextureData(_atlas.Width, _atlas.Height, _atlas.Pixels));
    }

    public int TextureId => _textureId;

    public static ItemAtlas? For(GameContext ctx)
    {
        // Nothing is drawn without a window: no need to paint or register a texture.
        if (HeadlessMode.IsOn(ctx))
            return null;
        var content = VoxelEnvironment.Current?.World.Content;
        if (content is null)
            return null;
        if (ctx.Services.TryGet<ItemAtlas>() is { } a && ReferenceEquals(a._content, content))
            return a;
        a = new ItemAtlas(ctx, content);
        ctx.Services.Set(a);
        return a;
    }

    /// <summary>The rectangle of a named tile, inset half a texel so a neighbour's edge never bleeds in.</summary>
    public bool TryTile(string name, out Vector4 rect)
    {
        rect = default;
        if (string.IsNullOrEmpty(name) || !_atlas.TryGetTile(name, out int tile))
            return false;
        var (u, v, w, h) = _atlas.UvRectOf(tile);
        float iu = 0.5f / _atlas.Width, iv = 0.5f / _atlas.Height;
        rect = new Vector4(u + iu, v + iv, w - 2 * iu, h - 2 * iv);
        return true;
    }

    /// <summary>The tile an item shows: its voxel's side (or top), else its own icon.</summary>
    public static string TileName(ItemDefinition item)
    {
        var v = item.VoxelType;
        if (v is null)
            return item.Icon;
        return v.TextureSide.Length > 0 ? v.TextureSide : v.TextureTop;
    }

    /// <summary>
    /// A small model of the item wearing its atlas tile: a block for a voxel, an upright card for an
    /// item icon (see-through where the icon is). None when the item has no tile.
    /// </summary>
    public static SceneObject? Model(GameContext ctx, ItemDefinition? item)
    {
        if (item is null || For(ctx) is not { } atlas || !atlas.TryTile(TileName(item), out var rect))
            return null;
        var o = new SceneObject(item.VoxelType is null ? "Card" : "Block");
        var b = ItemTemplates.Box(o.Transform, "Tile", Vector3.Zero, item.VoxelType is null ? CardSize : new Vector3(BlockSize), Color.White);
        b.TextureId = atlas.TextureId;
        b.UvRect = rect;
        if (item.VoxelType is null)
            b.Pass = RenderPass.Cutout;
        else if (item.VoxelType.TextureTop.Length > 0 && item.VoxelType.TextureTop != item.VoxelType.TextureSide
                 && atlas.TryTile(item.VoxelType.TextureTop, out var top))
        {
            // A thin cap in the top tile: grass looks green from above, a log shows its rings.
            var cap = ItemTemplates.Box(o.Transform, "Top", new Vector3(0, BlockSize * 0.5f, 0), new Vector3(BlockSize * 1.01f, 0.004f, BlockSize * 1.01f), Color.White);
            cap.TextureId = atlas.TextureId;
            cap.UvRect = top;
        }
        return o;
    }

    /// <summary>A held voxel: a small block of it (its colour only where nothing is drawn).</summary>
    public static SceneObject HandBlock(GameContext ctx, ItemDefinition item)
    {
        var o = Model(ctx, item);
        if (o is null)
        {
            o = new SceneObject("Block");
            ItemTemplates.Box(o.Transform, "Tile", Vector3.Zero, new Vector3(BlockSize), ItemModel.ColourOf(item.VoxelType, item.Name));
        }
        o.Name = "HandVoxel_" + item.Name;
        o.Transform.LocalScale = new Vector3(0.9f);
        return o;
    }

    /// <summary>Paints the chest's boxes with a wooden tile when the world has one.</summary>
    public static void Paint(GameContext ctx, IEnumerable<BoxRenderer> boxes, string tile)
    {
        if (For(ctx) is not { } atlas || !atlas.TryTile(tile, out var rect))
            return;
        foreach (var b in boxes)
        {
            b.TextureId = atlas.TextureId;
            b.UvRect = rect;
            // The tile carries the wood's colour; keep only how light or dark the box was meant to be.
            float l = Math.Clamp((b.Color.R + b.Color.G + b.Color.B) / 1.1f, 0.6f, 1f);
            b.Color = new Color(l, l, l, b.Color.A);
        }
    }
}

/// <summary>Dresses the named boxes of a model in an atlas tile once it is in a world with a window.</summary>
public sealed class TilePainter : Component
{
    public string tile = "";
    public string[] boxNames = [];

    public override void OnStart()
    {
        Enabled = false;
        if (HeadlessMode.IsOn(Context))
            return;
        var boxes = SceneObject.Children<BoxRenderer>().Where(b => boxNames.Contains(b.SceneObject.Name));
        ItemAtlas.Paint(Context, boxes, tile);
    }
}
