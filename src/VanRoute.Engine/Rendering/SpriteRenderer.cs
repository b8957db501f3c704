namespace VanRoute.Engine;

/// <summary>Where a sprite renderer draws its picture.</summary>
public enum SpriteSpace
{
    /// <summary>In the 3D scene: a flat picture at its object's pose (or turned to face the camera), lit by nothing.</summary>
    World,

    /// <summary>On the screen, above the 3D scene and below the user interface: its object's position is in reference pixels (1280x720, Y down).</summary>
    Canvas,
}

/// <summary>
/// Draws a picture at its object's transform. <see cref="Visible"/> shows or hides it (the object must also be
/// active); the object's scale sizes it, so a behaviour can grow, shrink or spin it through its transform.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint and transparency.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Shown or hidden.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Width of the picture at scale 1: metres in the world, reference pixels on the canvas; the height follows the picture's proportions.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>World sprites only: always face the camera instead of following the object's rotation.</summary>
    public bool Billboard { get; set; }

    public SpriteSpace Space { get; set; } = SpriteSpace.World;

    /// <summary>Drawn later than lower orders in the same space.</summary>
    public int SortOrder { get; set; }

    /// <summary>Visible, with a picture, alive and active in the hierarchy.</summary>
    public bool IsDrawn => Visible && Sprite is not null && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => GameObject.World.Rendering.SpriteList.Add(this);

    internal override void OnTornDown() => GameObject.World.Rendering.SpriteList.Remove(this);
}
