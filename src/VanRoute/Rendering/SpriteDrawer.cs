/*
 * Turns a registry's sprites into textured quads on the screen, one call of Draw per frame. Draw
 * runs the world pass and then the canvas pass, so canvas sprites land on top, and closes the
 * texture store's frame last. Both passes filter the same sprite list into one shared list of
 * sprites and keys, sort it so that the largest key is drawn first, and skip a sprite whose
 * texture can't be had. Because the list is shared, each pass clears it before filling it.
 */
using System.Numerics;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Rendering;

/// <summary>
/// Draws the scene's <see cref="SpriteRenderer"/> pictures: world sprites as textured quads in their own 3D pass
/// over the drawn scene (depth-tested against it, back to front, without writing depth), then canvas sprites in
/// screen space, below the user interface. It allocates nothing per frame once its lists have grown.
/// </summary>
internal sealed class SpriteDrawer : IDisposable
{
    private readonly UiTextures _textures = new();
    private readonly List<(SpriteRenderer Sprite, float Key)> _order = new();
    /// <summary>
    /// Descending, so whatever is drawn last, on top, has the smallest key. List.Sort is not
    /// stable: sprites with equal keys may come out in either order.
    /// </summary>
    private readonly Comparison<(SpriteRenderer Sprite, float Key)> _byKey = (a, b) => b.Key.CompareTo(a.Key);

    public void Draw(RenderRegistry registry, int width, int height)
    {
        var all = registry.SpriteList;
        if (all.Count > 0)
        {
            DrawWorld(registry.MainCamera, all, width, height);
            DrawCanvas(all, width, height);
        }

        _textures.EndFrame();
    }

    private void DrawWorld(Camera? cam, List<SpriteRenderer> all, int width, int height)
    {
        // Without a main camera only the world sprites are dropped; the canvas pass needs none.
        if (cam is null)
        {
            return;
        }

        var t = cam.Transform;
        var camPos = t.Position;
        _order.Clear();
        foreach (var s in all)
        {
            if (s.Space == SpriteSpace.World && s.IsDrawn)
            {
                // Sort order only nudges the squared distance: at 10 units, order 5 gives 100 -
                // 0.005 = 99.995, drawn just after an order 0 sprite at the same distance.
                _order.Add((s, Vector3.DistanceSquared(s.Transform.Position, camPos) - (s.SortOrder * 1e-3f)));
            }
        }

        if (_order.Count == 0)
        {
            return;
        }

        _order.Sort(_byKey);
        // Keeps 0 < near < far, which the projection's divisions need: planes of 0 and 0 become
        // 0.01 and 0.11.
        var near = MathF.Max(0.01f, cam.NearClipPlane);
        var far = MathF.Max(near + 0.1f, cam.FarClipPlane);
        var view = CameraMath.View(camPos, t.Right, t.Up, t.Forward);
        var proj = CameraMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), width / (float)Math.Max(1, height), near, far);

        // The camera given here only opens the 3D mode; its matrices are replaced by the two calls
        // that follow, which therefore must come after it.
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // A sprite that isn't a billboard can be seen from behind, and a negative scale turns the
        // winding over.
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var (s, _) in _order)
        {
            if (!_textures.TryGet(s.Sprite!, out var texture))
            {
                continue;
            }

            var tr = s.Transform;
            var scale = tr.LossyScale;
            var w = s.Size * scale.X * 0.5f;
            // Half extents: Size sets the width and the picture's proportions the height. Size 2
            // at scale 1 with a 200 by 100 picture gives w = 1 and h = 0.5.
            var h = s.Size * scale.Y * 0.5f * s.Sprite!.Height / Math.Max(1, s.Sprite.Width);
            var right = (s.Billboard ? t.Right : tr.Right) * w;
            var up = (s.Billboard ? t.Up : tr.Up) * h;
            var c = tr.Position;
            Quad(texture.Id, s.Color, c - right + up, c - right - up, c + right - up, c + right + up);
        }

        // Rlgl only queues vertices, so they must be flushed while culling and depth writes are
        // still off.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
    }

    private void DrawCanvas(List<SpriteRenderer> all, int width, int height)
    {
        _order.Clear();
        foreach (var s in all)
        {
            if (s.Space == SpriteSpace.Canvas && s.IsDrawn)
            {
                // Orders 1 and 5 become -1 and -5, so 5 is drawn later, on top.
                _order.Add((s, -s.SortOrder));
            }
        }

        if (_order.Count == 0)
        {
            return;
        }

        _order.Sort(_byKey);
        var reference = Canvas.DefaultReferenceResolution;
        // The smaller ratio keeps the whole reference area on screen without stretching it.
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        foreach (var (s, _) in _order)
        {
            if (!_textures.TryGet(s.Sprite!, out var texture))
            {
                continue;
            }

            var tr = s.Transform;
            var p = tr.Position;
            // Half the reference resolution maps to the screen's centre; a larger Y lies lower.
            var at = centre + ((new Vector2(p.X, p.Y) - (reference * 0.5f)) * scale);
            var size = tr.LossyScale;
            var w = s.Size * size.X * scale;
            var h = s.Size * size.Y * scale * s.Sprite!.Height / Math.Max(1, s.Sprite.Width);

            // The object's turn about the view axis spins the picture on the screen.
            var angle = tr.EulerAngles.Z;
            RL.Raylib.DrawTexturePro(texture, new RL.Rectangle(0, 0, texture.Width, texture.Height),
                new RL.Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), angle, ToColor(s.Color));
        }
    }

    private static void Quad(uint textureId, Color color, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight)
    {
        // May flush a full batch, so it comes before the quad is begun.
        RL.Rlgl.CheckRenderBatchLimit(4);
        RL.Rlgl.SetTexture(textureId);
        RL.Rlgl.Begin((int)RL.DrawMode.Quads);
        var c = ToColor(color);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.TexCoord2f(0f, 0f);
        RL.Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        RL.Rlgl.TexCoord2f(0f, 1f);
        RL.Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        RL.Rlgl.TexCoord2f(1f, 1f);
        RL.Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        RL.Rlgl.TexCoord2f(1f, 0f);
        RL.Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fractions are cut off (0.5 gives 127). Clamping comes before the byte cast, which would wrap
    /// 306 round to 50.
    /// </summary>
    private static RL.Color ToColor(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f), 0, 255));

    public void Dispose() => _textures.Unload();
}
