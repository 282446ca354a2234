using KiClash.Engine.Graphics;

namespace KiClash.Game.Content.Stages;

/// <summary>What a layer shows; the renderer draws layers in this order, back to front.</summary>
public enum StageLayerRole { Sky, Far, Mid, Ground }

/// <summary>
/// One parallax layer of a stage. The sprite's pivot is its bottom-left corner. World coordinates: the
/// floor the fighters stand on is y = 0, x = 0 is the arena's centre, 1 unit = 128 fighter pixels.
/// Drawing rule: with the camera at x = c, tile k of the layer has its left edge at
/// <c>c × (1 − Parallax) − TileWidth / 2 + k × TileWidth</c> and its bottom edge at <see cref="WorldY"/>;
/// repeat k over every tile that meets the view. Parallax 1 moves with the fighters, 0 stays with the camera.
/// </summary>
public sealed class StageLayer
{
    public string Name { get; }
    public StageLayerRole Role { get; }
    public Sprite Sprite { get; }
    public float Parallax { get; }
    /// <summary>World y of the sprite's bottom edge.</summary>
    public float WorldY { get; }
    /// <summary>World width of one tile; the picture repeats seamlessly every this many units.</summary>
    public float TileWidth { get; }
    /// <summary>World height of the layer.</summary>
    public float Height => Sprite.Size.Y;
    public float TopY => WorldY + Height;

    public StageLayer(string name, StageLayerRole role, Sprite sprite, float parallax, float worldY)
    {
        Name = name;
        Role = role;
        Sprite = sprite;
        Parallax = parallax;
        WorldY = worldY;
        TileWidth = sprite.Size.X;
    }

    /// <summary>World x of tile 0's left edge for a camera at <paramref name="cameraX"/>.</summary>
    public float TileOrigin(float cameraX) => cameraX * (1 - Parallax) - TileWidth / 2f;
}

/// <summary>A fight stage: its name on screen, its layers (back to front), its floor and its chooser preview.</summary>
public sealed class StageTheme
{
    public string Id { get; }
    public string DisplayName { get; }
    public IReadOnlyList<StageLayer> Layers { get; }
    /// <summary>Depth of ground drawn below the floor line (world units): the ground layer reaches down to y = −GroundHeight.</summary>
    public float GroundHeight { get; }
    /// <summary>World y of the floor the fighters stand on (always 0; the ground layer is placed around it).</summary>
    public float FloorY => 0f;
    public Sprite Preview { get; }
    /// <summary>A colour that sits well with the stage (HUD accents, fades, the floor shadow under fighters).</summary>
    public Color Mood { get; }

    public StageTheme(string id, string displayName, IReadOnlyList<StageLayer> layers, float groundHeight, Sprite preview, Color mood)
    {
        Id = id;
        DisplayName = displayName;
        Layers = layers;
        GroundHeight = groundHeight;
        Preview = preview;
        Mood = mood;
    }

    public StageLayer Ground
    {
        get
        {
            foreach (var l in Layers) if (l.Role == StageLayerRole.Ground) return l;
            throw new InvalidOperationException($"stage '{Id}' has no ground layer");
        }
    }

    public override string ToString() => $"Stage({Id} \"{DisplayName}\", {Layers.Count} layers)";
}
