using System.Numerics;
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Rounded rectangles, their outlines and rings with smooth edges, drawn by a small shader from the shape's distance
/// field, in place of the window's multisampling: four samples a pixel cost a software renderer several times the
/// drawing of every sprite and text, which need none. Only shapes drawn from geometry go through here.
/// </summary>
internal sealed unsafe class SmoothShapes : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        // half width, half height, corner radius, line thickness (a ring: inner and outer radius)
        uniform vec4 shape;
        // kind (0 fill, 1 outline, 2 ring), and a ring's start and end angle in radians from the top, clockwise
        uniform vec4 sector;
        const float Turn = 6.2831853;
        float box(vec2 p, vec2 h, float r)
        {
            vec2 q = abs(p) - h + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }
        void main()
        {
            vec2 p = fragTexCoord;
            float d;
            if (sector.x < 0.5) d = box(p, shape.xy, shape.z);
            else if (sector.x < 1.5) d = abs(box(p, shape.xy + shape.w * 0.5, shape.z + shape.w * 0.5)) - shape.w * 0.5;
            else
            {
                float r = length(p);
                d = abs(r - (shape.x + shape.y) * 0.5) - (shape.y - shape.x) * 0.5;
                float span = sector.z - sector.y;
                if (span < Turn)
                {
                    float t = mod(atan(p.x, -p.y) - sector.y, Turn);
                    float outside = t <= span ? -min(t, span - t) : min(t - span, Turn - t);
                    d = max(d, outside * r);
                }
            }
            float w = max(fwidth(d), 0.0001);
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - d / w, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader;
    private readonly int _shapeAt, _sectorAt;

    private SmoothShapes(Shader shader)
    {
        _shader = shader;
        _shapeAt = Raylib.GetShaderLocation(shader, "shape");
        _sectorAt = Raylib.GetShaderLocation(shader, "sector");
    }

    /// <summary>The shader for the window's context; null where it does not compile (the plain shapes are drawn then).</summary>
    public static SmoothShapes? Load(Logger log)
    {
        if (FragmentShader.Load(Fragment) is { } shader) return new SmoothShapes(shader);
        log.Info("smooth shapes: the shader did not compile; shapes are drawn with hard edges");
        return null;
    }

    /// <summary>A filled rectangle with rounded corners of <paramref name="radius"/> (design units).</summary>
    public void Fill(Rectangle rect, float radius, Color color) =>
        Draw(Centre(rect), new Vector4(rect.Width / 2, rect.Height / 2, radius, 0), new Vector4(0, 0, 0, 0), Half(rect) + new Vector2(1), color);

    /// <summary>A line of <paramref name="thickness"/> around the rounded rectangle, just outside it.</summary>
    public void Outline(Rectangle rect, float radius, float thickness, Color color) =>
        Draw(Centre(rect), new Vector4(rect.Width / 2, rect.Height / 2, radius, thickness), new Vector4(1, 0, 0, 0),
            Half(rect) + new Vector2(thickness + 1), color);

    /// <summary>A ring between two radii, from one angle to another (degrees from the top, clockwise).</summary>
    public void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, Color color) =>
        Draw(centre, new Vector4(inner, outer, 0, 0), new Vector4(2, startAngle * MathF.PI / 180f, endAngle * MathF.PI / 180f, 0),
            new Vector2(outer + 1), color);

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static Vector2 Half(Rectangle r) => new(r.Width / 2, r.Height / 2);

    // One quad around the shape; its texture coordinates are the design-unit offsets from the centre the shader measures from.
    private void Draw(Vector2 centre, Vector4 shape, Vector4 sector, Vector2 reach, Color color)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _shapeAt, shape, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _sectorAt, sector, ShaderUniformDataType.Vec4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(centre, -reach.X, -reach.Y);
        Corner(centre, -reach.X, reach.Y);
        Corner(centre, reach.X, reach.Y);
        Corner(centre, reach.X, -reach.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    private static void Corner(Vector2 centre, float dx, float dy)
    {
        Rlgl.TexCoord2f(dx, dy);
        Rlgl.Vertex2f(centre.X + dx, centre.Y + dy);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
